using Lumo.Server.Storage;
using Microsoft.AspNetCore.Identity;

namespace Lumo.Server.Admin;

/// <summary>
/// <c>Lumo.Server operator add NAME</c> (a new operator of the console) and <c>operator password NAME</c> (a
/// new password, which also lifts a lock-out). The password is typed twice at the terminal, never given on
/// the command line where the process list and the shell's history would keep it.
/// </summary>
public static class OperatorCommand
{
    public const int MinPasswordLength = 10, MaxNameLength = 40;

    public static bool IsName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.All(c => char.IsLetterOrDigit(c) || c is '_' or '-' or '.');

    /// <param name="readPassword">Reads one password with the prompt shown (without echo at a terminal).</param>
    public static async Task<int> RunAsync(string[] args, ServerOptions options, Func<string, string?> readPassword, TextWriter output)
    {
        if (args.Length < 2 || args[0] is not ("add" or "password") || !IsName(args[1]))
        {
            output.WriteLine($"usage: operator add|password NAME   (NAME: letters, digits, '_', '-', '.', at most {MaxNameLength})");
            return 2;
        }
        var (verb, name) = (args[0], args[1]);
        var first = readPassword($"password for {name}: ");
        if (first is null || first.Length < MinPasswordLength)
        {
            output.WriteLine($"operator: a password of at least {MinPasswordLength} characters is needed");
            return 2;
        }
        if (readPassword("the same again: ") != first)
        {
            output.WriteLine("operator: the two passwords differ; nothing changed");
            return 2;
        }
        await using var db = Database.Open(options);
        await Schema.MigrateAsync(db, CancellationToken.None);
        var clock = TimeProvider.System;
        var hash = new PasswordHasher<string>().HashPassword(name, first);
        if (!await new SqlOperatorStore(db, clock).SetAsync(name, hash, replace: verb == "password", CancellationToken.None))
        {
            output.WriteLine(verb == "add" ? $"operator: {name} is there already (operator password {name} gives a new password)" : $"operator: there is no {name}");
            return 1;
        }
        await new SqlAuditStore(db, clock).AddAsync(name, verb == "add" ? "operator added" : "password changed", "at the server's command line", CancellationToken.None);
        output.WriteLine(verb == "add" ? $"operator {name} added" : $"operator {name} has a new password");
        return 0;
    }

    /// <summary>A line from standard input; typed without echo when it is a terminal.</summary>
    public static string? ReadFromConsole(string prompt)
    {
        System.Console.Error.Write(prompt);
        if (System.Console.IsInputRedirected) return System.Console.ReadLine();
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = System.Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter) break;
            if (key.Key == ConsoleKey.Backspace) { if (typed.Length > 0) typed.Length--; continue; }
            if (!char.IsControl(key.KeyChar)) typed.Append(key.KeyChar);
        }
        System.Console.Error.WriteLine();
        return typed.ToString();
    }
}
