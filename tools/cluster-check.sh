#!/usr/bin/env bash
# The scores server as a deployment for many families meets it, on this machine: three instances on one
# throwaway PostgreSQL behind a throwaway nginx on loopback (its own prefix and generated configuration),
# 30 s of mixed reports and board reads while one instance is killed and started again and PostgreSQL is
# restarted once. Fails (exit 1) on a lost acknowledged score, an answer other than 2xx, 429 or the killed
# connection's 502, a board that disagrees with its table, or an instance whose memory grew.
# Needs Debian's nginx and postgresql packages (.ci/run installs them). Usage: tools/cluster-check.sh [SECONDS]
set -euo pipefail
cd "$(dirname "$0")/.."
seconds=${1:-30}
command -v nginx >/dev/null || PATH="$PATH:/usr/sbin"
command -v nginx >/dev/null || { echo "cluster-check: nginx is not installed (apt-get install nginx)" >&2; exit 1; }

work="$(mktemp -d -t lumo-cluster.XXXXXX)"
[ "$(id -u)" -eq 0 ] && chmod 755 "$work"
cleanup() {
  tools/postgres/throwaway.sh stop "$work/pg" || true
  if [ "${keep:-0}" -eq 1 ]; then echo "cluster-check: logs kept in $work"; else rm -rf "$work"; fi
}
trap cleanup EXIT

dotnet build -c Release -v q -nologo src/Lumo.Server/Lumo.Server.csproj
dotnet build -c Release -v q -nologo tools/ClusterCheck/ClusterCheck.csproj
pg="$(tools/postgres/throwaway.sh start "$work/pg")"

keep=1
dotnet tools/ClusterCheck/bin/Release/net10.0/ClusterCheck.dll \
  --server src/Lumo.Server/bin/Release/net10.0/Lumo.Server.dll --pg "$pg" \
  --restart-pg "$PWD/tools/postgres/throwaway.sh restart $work/pg" --work "$work" --seconds "$seconds"
keep=0
