using System.Text;
using System.Text.RegularExpressions;

namespace VelmoPool.Tests.Guards;

/// <summary>
/// Which of the game's folders use which, read from the source files themselves. A file uses a folder when it names
/// a type (or an extension method) declared there and can see that folder's namespace: the game's root namespace is
/// seen everywhere, any other through a using directive or a qualified name. Comments and the text of strings do not
/// count; the holes of interpolated strings do.
/// </summary>
public sealed partial class FolderGraph
{
    /// <summary>The name used for the files that sit directly in the game's folder.</summary>
    public const string Root = "(root)";

    private readonly Dictionary<string, SortedDictionary<string, SortedSet<string>>> uses = new();

    /// <summary>The namespace of each folder; a folder whose files disagree is listed in <see cref="NamespaceProblems"/>.</summary>
    public IReadOnlyDictionary<string, string> Namespaces { get; }

    public IReadOnlyList<string> NamespaceProblems { get; }

    private FolderGraph(Dictionary<string, string> namespaces, List<string> namespaceProblems)
    {
        Namespaces = namespaces;
        NamespaceProblems = namespaceProblems;
    }

    public IEnumerable<string> Folders => Namespaces.Keys.Order(StringComparer.Ordinal);

    /// <summary>The folders <paramref name="folder"/> uses, each with the files that use it and the name they use ("file: Name").</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> UsesOf(string folder) =>
        uses.TryGetValue(folder, out var found) ? found : new SortedDictionary<string, SortedSet<string>>();

    public bool Uses(string from, string to) => UsesOf(from).ContainsKey(to);

    /// <summary>Every pair of folders that use each other, each named once, with a file and name of each side.</summary>
    public IReadOnlyList<string> BothWays()
    {
        var pairs = new List<string>();
        foreach (var a in Folders)
            foreach (var b in Folders)
            {
                if (string.CompareOrdinal(a, b) >= 0 || !Uses(a, b) || !Uses(b, a))
                    continue;
                pairs.Add($"{a} <-> {b} ({UsesOf(a)[b].First()} uses {b}, {UsesOf(b)[a].First()} uses {a})");
            }
        return pairs;
    }

    /// <summary>
    /// The groups of folders that reach each other through the folders they use (a loop of any length), each as its
    /// folders in order; none when the folders form layers.
    /// </summary>
    public IReadOnlyList<string> Loops()
    {
        var folders = Folders.ToList();
        var reach = folders.ToDictionary(f => f, f => new HashSet<string>(UsesOf(f).Keys));
        foreach (var via in folders)
            foreach (var from in folders)
                if (reach[from].Contains(via))
                    reach[from].UnionWith(reach[via]);
        var loops = new List<string>();
        var placed = new HashSet<string>();
        foreach (var folder in folders)
        {
            if (placed.Contains(folder) || !reach[folder].Contains(folder))
                continue;
            var loop = folders.Where(other => reach[folder].Contains(other) && reach[other].Contains(folder)).ToList();
            placed.UnionWith(loop);
            loops.Add(string.Join(", ", loop));
        }
        return loops;
    }

    /// <summary>One line per folder: the folders it uses.</summary>
    public string Describe()
    {
        var text = new StringBuilder();
        foreach (var folder in Folders)
            text.Append(folder).Append(" -> ").AppendLine(string.Join(" ", UsesOf(folder).Keys));
        return text.ToString();
    }

    /// <summary>Reads every C# file under <paramref name="gameFolder"/> (build output left out).</summary>
    public static FolderGraph Read(string gameFolder)
    {
        var files = Directory.EnumerateFiles(gameFolder, "*.cs", SearchOption.AllDirectories)
            .Select(path => Path.GetRelativePath(gameFolder, path).Replace('\\', '/'))
            .Where(relative => !relative.StartsWith("obj/", StringComparison.Ordinal) && !relative.StartsWith("bin/", StringComparison.Ordinal))
            .Select(relative => (relative, File.ReadAllText(Path.Combine(gameFolder, relative))));
        return Build(files);
    }

    /// <summary>Builds the graph from source texts keyed by their path relative to the game's folder.</summary>
    public static FolderGraph Build(IEnumerable<(string RelativePath, string Text)> files)
    {
        var sources = files
            .Select(f => (File: f.RelativePath, Folder: FolderOf(f.RelativePath), Code: StripCommentsAndStrings(f.Text)))
            .ToList();

        var namespaces = new Dictionary<string, string>();
        var problems = new List<string>();
        foreach (var source in sources)
        {
            var match = NamespaceDeclaration().Match(source.Code);
            // The entry point's top-level statements sit in no namespace and declare nothing others could use.
            if (!match.Success)
                continue;
            var ns = match.Groups[1].Value;
            if (!namespaces.TryGetValue(source.Folder, out var known))
                namespaces[source.Folder] = ns;
            else if (known != ns)
                problems.Add($"{source.File} is in namespace '{ns}', the rest of {source.Folder} in '{known}'");
        }
        foreach (var group in namespaces.GroupBy(p => p.Value).Where(g => g.Count() > 1))
            problems.Add($"folders {string.Join(", ", group.Select(p => p.Key).Order(StringComparer.Ordinal))} share namespace '{group.Key}'");

        // The names each folder declares, and which folder declares each name.
        var declaredIn = new Dictionary<string, HashSet<string>>();
        var ownNames = new Dictionary<string, HashSet<string>>();
        foreach (var source in sources)
        {
            var names = TypeDeclaration().Matches(source.Code).Select(m => m.Groups[2].Value)
                .Concat(ExtensionMethod().Matches(source.Code).Select(m => m.Groups[1].Value));
            foreach (var name in names)
            {
                if (!declaredIn.TryGetValue(name, out var folders))
                    declaredIn[name] = folders = new HashSet<string>();
                folders.Add(source.Folder);
                if (!ownNames.TryGetValue(source.Folder, out var own))
                    ownNames[source.Folder] = own = new HashSet<string>();
                own.Add(name);
            }
        }

        var graph = new FolderGraph(namespaces, problems);
        foreach (var source in sources)
        {
            var own = ownNames.GetValueOrDefault(source.Folder) ?? new HashSet<string>();
            var rootNamespace = namespaces.GetValueOrDefault(Root) ?? "";
            foreach (var word in Identifier().Matches(source.Code).Select(m => m.Value).Distinct())
            {
                // A name the file's own folder declares resolves there first.
                if (own.Contains(word) || !declaredIn.TryGetValue(word, out var folders))
                    continue;
                foreach (var folder in folders)
                {
                    var ns = namespaces[folder];
                    var visible = ns == rootNamespace || Regex.IsMatch(source.Code, $@"(?<![\w.]){Regex.Escape(ns)}(?![\w])")
                        // Inside the root namespace a sibling's type is reached by its last part too: Art.ArtCache.
                        || (rootNamespace.Length > 0 && ns.StartsWith(rootNamespace + ".", StringComparison.Ordinal)
                            && Regex.IsMatch(source.Code, $@"(?<![\w.]){Regex.Escape(ns[(rootNamespace.Length + 1)..])}\s*\.\s*{word}\b"));
                    if (!visible || folder == source.Folder)
                        continue;
                    if (!graph.uses.TryGetValue(source.Folder, out var targets))
                        graph.uses[source.Folder] = targets = new SortedDictionary<string, SortedSet<string>>(StringComparer.Ordinal);
                    if (!targets.TryGetValue(folder, out var users))
                        targets[folder] = users = new SortedSet<string>(StringComparer.Ordinal);
                    users.Add($"{source.File}: {word}");
                }
            }
        }
        return graph;
    }

    private static string FolderOf(string relativePath)
    {
        int slash = relativePath.IndexOf('/');
        return slash < 0 ? Root : relativePath[..slash];
    }

    /// <summary>The code with comments removed and string and character literals emptied (interpolation holes kept).</summary>
    public static string StripCommentsAndStrings(string text)
    {
        var code = new StringBuilder(text.Length);
        int i = 0;
        ScanCode(text, ref i, code, insideHole: false);
        return code.ToString();
    }

    private static void ScanCode(string text, ref int i, StringBuilder code, bool insideHole)
    {
        int depth = 0;
        while (i < text.Length)
        {
            char c = text[i];
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (c == '/' && next == '/')
            {
                while (i < text.Length && text[i] != '\n')
                    i++;
            }
            else if (c == '/' && next == '*')
            {
                int end = text.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? text.Length : end + 2;
                code.Append(' ');
            }
            else if (c == '\'')
            {
                i++;
                while (i < text.Length && text[i] != '\'')
                    i += text[i] == '\\' ? 2 : 1;
                i++;
                code.Append("' '");
            }
            else if (c == '"' || (c is '@' or '$' && next == '"') || (c is '@' or '$' && next is '@' or '$' && i + 2 < text.Length && text[i + 2] == '"'))
            {
                bool verbatim = false, interpolated = false;
                while (text[i] != '"')
                {
                    verbatim |= text[i] == '@';
                    interpolated |= text[i] == '$';
                    i++;
                }
                i++;
                code.Append('"');
                ScanString(text, ref i, code, verbatim, interpolated);
                code.Append('"');
            }
            else if (insideHole && c == '{')
            {
                depth++;
                code.Append(c);
                i++;
            }
            else if (insideHole && c == '}')
            {
                if (depth == 0)
                    return;
                depth--;
                code.Append(c);
                i++;
            }
            else
            {
                code.Append(c);
                i++;
            }
        }
    }

    private static void ScanString(string text, ref int i, StringBuilder code, bool verbatim, bool interpolated)
    {
        while (i < text.Length)
        {
            char c = text[i];
            char next = i + 1 < text.Length ? text[i + 1] : '\0';
            if (!verbatim && c == '\\')
                i += 2;
            else if (c == '"' && verbatim && next == '"')
                i += 2;
            else if (c == '"')
            {
                i++;
                return;
            }
            else if (interpolated && c == '{' && next == '{')
                i += 2;
            else if (interpolated && c == '{')
            {
                i++;
                code.Append(' ');
                ScanCode(text, ref i, code, insideHole: true);
                code.Append(' ');
                i++;
            }
            else
                i++;
        }
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDeclaration();

    [GeneratedRegex(@"\b(record\s+(?:class|struct)|class|struct|interface|enum|record|delegate\s+[\w<>\[\],.?]+)\s+(\w+)")]
    private static partial Regex TypeDeclaration();

    [GeneratedRegex(@"\bstatic\s+[\w<>\[\],.?]+\s+(\w+)\s*(?:<[^>()]*>)?\s*\(\s*this\b")]
    private static partial Regex ExtensionMethod();

    [GeneratedRegex(@"\b[A-Za-z_]\w*\b")]
    private static partial Regex Identifier();
}
