#!/usr/bin/env bash
# A throwaway PostgreSQL cluster for a test run, apart from any system cluster.
#   throwaway.sh start DIR   makes and starts a cluster under DIR on a free port; prints its connection string
#   throwaway.sh restart DIR stops it and starts it again on the same port (a fault for the cluster check)
#   throwaway.sh stop DIR    stops it (DIR can then be removed)
# Needs Debian's postgresql package. As root the cluster runs as the postgres user (initdb refuses root).
set -euo pipefail
cmd=${1:?usage: throwaway.sh start|stop DIR}
dir=${2:?usage: throwaway.sh start|stop DIR}
bin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -1)
[ -n "$bin" ] || { echo "throwaway.sh: no PostgreSQL under /usr/lib/postgresql" >&2; exit 1; }

as_owner() {
  if [ "$(id -u)" -eq 0 ]; then su postgres -s /bin/sh -c "$1"; else sh -c "$1"; fi
}

case "$cmd" in
  start)
    mkdir -p "$dir"
    [ "$(id -u)" -eq 0 ] && chown postgres "$dir"
    # A port nothing answers on (bash's /dev/tcp: no other tool needed).
    port=""
    for _ in $(seq 1 50); do
      p=$((20000 + RANDOM % 30000))
      if ! (exec 3<>"/dev/tcp/127.0.0.1/$p") 2>/dev/null; then port=$p; break; fi
    done
    [ -n "$port" ] || { echo "throwaway.sh: no free port" >&2; exit 1; }
    as_owner "$bin/initdb -D '$dir/data' -A trust -U postgres >'$dir/initdb.log' 2>&1"
    as_owner "$bin/pg_ctl -D '$dir/data' -o \"-k '$dir' -p $port -c listen_addresses=127.0.0.1 -c fsync=off\" -l '$dir/log' -w start >/dev/null"
    echo "Host=127.0.0.1;Port=$port;Username=postgres;Database=postgres"
    ;;
  restart)
    as_owner "$bin/pg_ctl -D '$dir/data' -m fast -l '$dir/log' -w restart >/dev/null"
    ;;
  stop)
    [ -d "$dir/data" ] && as_owner "$bin/pg_ctl -D '$dir/data' -m fast -w stop >/dev/null" || true
    ;;
  *) echo "usage: throwaway.sh start|restart|stop DIR" >&2; exit 2 ;;
esac
