/*
 * Scans the game's source text for calls that start tasks or send messages by name, and checks by
 * reflection that some component can receive each name. Calls walks the source files and yields
 * the place, the called method and the first argument; Alternatives splits a conditional argument;
 * the regexes then turn each piece into a name. The main test collects all faults before it
 * asserts, so one run lists every wrong call. The second test keeps the list of notices and the
 * list of peer methods in step with the components.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Brannock.Engine;

namespace Brannock.Game.Tests.Boot;

/// <summary>
/// Task and message names are looked up by reflection at run time, where a wrong one only logs.
/// These read every call in the game's source and check each name against the component types.
/// </summary>
public partial class NameCheckTests
{
    /// <summary>
    /// Only concrete components from the assembly that holds Menus count as receivers; abstract
    /// ones are left out.
    /// </summary>
    private static readonly Type[] ComponentTypes = typeof(Menus).Assembly.GetTypes()
        .Where(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract)
        .ToArray();

    /// <summary>
    /// Maps the text as written in source, "Notices.X", to the constant's value. Every public
    /// static field of the two classes must be a string constant, or this initialiser throws and
    /// the tests of this class fail with it.
    /// </summary>
    private static readonly Dictionary<string, string> Constants = new[] { typeof(MessageNames), typeof(Notices) }
        .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Select(f => (Key: t.Name + "." + f.Name, Value: (string)f.GetRawConstantValue()!)))
        .ToDictionary(p => p.Key, p => p.Value);

    private static readonly HashSet<string> NoticeNames = typeof(Notices)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToHashSet();

    [GeneratedRegex(@"\b(StartTask|RunTask|StopTask|RestartTask|SendMessage|BroadcastMessage)\(")]
    private static partial Regex NamedCall();

    /// <summary>
    /// Captures the last part only: nameof(Menus.Show) and nameof(Show) both give Show.
    /// </summary>
    [GeneratedRegex(@"^nameof\((?:[\w.]+\.)?(\w+)\)$")]
    private static partial Regex NameOf();

    [GeneratedRegex(@"^(MessageNames|Notices)\.\w+$")]
    private static partial Regex Constant();

    [Fact]
    public void EveryTaskAndMessageNameInTheGameHasAReceiver()
    {
        var faults = new List<string>();
        int checkedNames = 0;
        foreach (var (site, call, argument) in Calls())
        {
            bool task = call != "SendMessage" && call != "BroadcastMessage";
            foreach (string alternative in Alternatives(argument))
            {
                // Gives the name behind a nameof or a listed constant, and null for anything else.
                string? name = NameOf().Match(alternative) is { Success: true } m ? m.Groups[1].Value
                    : Constant().IsMatch(alternative) ? Constants[alternative]
                    : null;
                if (alternative.StartsWith('"'))
                {
                    faults.Add($"{site}: {alternative} is a bare string; name it");
                    continue;
                }
                if (name is null)
                    continue; // a routine or a name that arrives at run time
                checkedNames++;
                // A task must exist on a component. A message passes if a component receives it or
                // if it is listed as a notice.
                if (task && !Receives(name, task: true))
                    faults.Add($"{site}: no component has a task {name}");
                else if (!task && !NoticeNames.Contains(name) && !Receives(name, task: false))
                    faults.Add($"{site}: no component receives {name}; a notice nothing receives belongs in {nameof(Notices)}");
            }
        }
        Assert.Empty(faults);
        // Guards against an empty success: if the scan found no calls, there would be no faults
        // either.
        Assert.True(checkedNames > 100, $"only {checkedNames} names found: the source scan is not reading the calls");
    }

    [Fact]
    public void NoticesHaveNoReceiverAndPeersOnlyCallReceivers()
    {
        // A notice that gains a receiver must leave Notices, because the main test accepts listed
        // names without looking for one.
        Assert.DoesNotContain(NoticeNames, n => Receives(n, task: false));
        Assert.DoesNotContain(Menus.PeerMethods, n => !Receives(n, task: false));
    }

    private static bool Receives(string name, bool task) =>
        ComponentTypes.Any(t => Component.HasOperation(t, name, task));

    /// <summary>Both branches of a conditional name, or the one name.</summary>
    private static IEnumerable<string> Alternatives(string argument)
    {
        // For "hit ? nameof(A) : nameof(B)" this yields nameof(A) and nameof(B), and the condition
        // is dropped. The spaces around both signs are part of the search, so a conditional
        // argument has to be written with them.
        int q = argument.IndexOf(" ? ", StringComparison.Ordinal);
        if (q < 0)
            return [argument];
        string branches = argument[(q + 3)..];
        int c = branches.IndexOf(" : ", StringComparison.Ordinal);
        return [branches[..c].Trim(), branches[(c + 3)..].Trim()];
    }

    private static IEnumerable<(string Site, string Call, string Argument)> Calls()
    {
        string source = Path.Combine(RepositoryRoot(), "src", "Brannock.Game");
        foreach (string file in Directory.EnumerateFiles(source, "*.cs", SearchOption.AllDirectories))
        {
            // Build output under obj also holds .cs files, which are not the game's own source.
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            string text = File.ReadAllText(file);
            foreach (System.Text.RegularExpressions.Match m in NamedCall().Matches(text))
            {
                int line = text.AsSpan(0, m.Index).Count('\n') + 1;
                yield return ($"{Path.GetRelativePath(source, file)}:{line}", m.Groups[1].Value, FirstArgument(text, m.Index + m.Length));
            }
        }
    }

    // Up to the first comma or closing parenthesis outside any nested parentheses.
    private static string FirstArgument(string text, int start)
    {
        int depth = 0;
        for (int i = start; i < text.Length; i++)
        {
            char ch = text[i];
            // For "Foo(a, b), c)" the first comma is at depth 1 and is passed over, the inner
            // parenthesis brings the depth back to 0, and the next comma ends the argument as
            // "Foo(a, b)". A closing parenthesis at depth 0 ends a call with a single argument.
            if (ch == '(')
                depth++;
            else if (ch == ')' && depth-- == 0 || ch == ',' && depth == 0)
                return text[start..i].Trim();
        }
        return text[start..].Trim();
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test binaries' folder to the first one holding the solution file, so the
        // scan does not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brannock.sln")))
                return dir.FullName;
        }
        throw new InvalidOperationException("Brannock.sln not found above " + AppContext.BaseDirectory);
    }
}
