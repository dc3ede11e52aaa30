/*
 * Checks ban-list text files entry by entry against the running runtime through reflection. The
 * theory runs once per list file, strips comments, splits each entry into an id and a reason, and
 * hands the id to Resolves. That method reads the kind prefix (T, P or M) and finds the declaring
 * type through FindType; for a method, ParametersAre then settles the exact overload. An id with
 * another prefix counts as unresolved and fails the test.
 */
using System.Reflection;

namespace Tideworks.Engine.Tests.Build;

/// <summary>
/// The banned-API lists (BannedSymbols*.txt at the root, copied beside the tests) name symbols that
/// exist: the analyzer silently ignores an id it cannot resolve, so a misspelt line would ban nothing.
/// </summary>
public class BannedSymbolsTests
{
    public static TheoryData<string> Lists => new() { "BannedSymbols.txt", "BannedSymbols.WallClock.txt", "BannedSymbols.Console.txt" };

    [Theory]
    [MemberData(nameof(Lists))]
    public void Every_entry_names_a_real_symbol_and_gives_a_reason(string file)
    {
        int entries = 0;
        foreach (var raw in File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "BuildRules", file)))
        {
            // The analyzer's own reading: "//" starts a comment, ';' ends the id.
            int comment = raw.IndexOf("//", StringComparison.Ordinal);
            string line = (comment >= 0 ? raw[..comment] : raw).Trim();
            if (line.Length == 0) continue;
            entries++;
            int semi = line.IndexOf(';');
            // semi is -1 when there is no semicolon and 0 when the id is empty, so both fail here,
            // as does a reason made only of spaces.
            Assert.True(semi > 0 && line[(semi + 1)..].Trim().Length > 0, $"{file}: \"{line}\" gives no reason");
            string id = line[..semi].Trim();
            Assert.True(Resolves(id), $"{file}: {id} names no symbol of the runtime");
        }
        // An empty or fully commented-out list would otherwise pass, since the loop would assert
        // nothing.
        Assert.True(entries > 0, $"{file} bans nothing");
    }

    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance;

    private static bool Resolves(string id)
    {
        if (id.Length < 3 || id[1] != ':') return false;
        string name = id[2..];
        switch (id[0])
        {
            case 'T':
                return FindType(name) is not null;
            case 'P':
                {
                    int dot = name.LastIndexOf('.');
                    return dot > 0 && FindType(name[..dot])?.GetProperty(name[(dot + 1)..], All) is not null;
                }
            case 'M':
                {
                    // The parameter list is cut off before the last dot is sought, because
                    // parameter types contain dots too.
                    // M:System.Threading.Thread.Sleep(System.Int32) gives type
                    // System.Threading.Thread, member Sleep and one parameter. Without a
                    // parenthesis only a parameterless overload matches.
                    int paren = name.IndexOf('(');
                    string path = paren < 0 ? name : name[..paren];
                    string[] parameters = paren < 0 ? [] : name[(paren + 1)..^1].Split(',');
                    int dot = path.LastIndexOf('.');
                    if (dot <= 0 || FindType(path[..dot]) is not { } type) return false;
                    string member = path[(dot + 1)..];
                    MethodBase[] candidates = member == "#ctor"
                        ? type.GetConstructors(All)
                        : Array.FindAll(type.GetMethods(All), m => m.Name == member);
                    return Array.Exists(candidates, m => ParametersAre(m, parameters));
                }
            default:
                return false;
        }
    }

    private static bool ParametersAre(MethodBase method, string[] names)
    {
        var ps = method.GetParameters();
        if (ps.Length != names.Length) return false;
        for (int i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType.FullName != names[i].Trim()) return false;
        return true;
    }

    private static Type? FindType(string fullName)
    {
        // Type.GetType returns null for a name it cannot find, so the next assembly gets its turn.
        foreach (var assembly in new[] { "System.Private.CoreLib", "System.Runtime", "System.Console" })
            if (Type.GetType($"{fullName}, {assembly}") is { } t) return t;
        return null;
    }
}
