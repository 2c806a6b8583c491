namespace Velmo.Engine;

/// <summary>
/// A template object: a named builder that makes a fresh scene-object tree. The builder fills in the root it is
/// given (components, configured fields, children); the creation hooks of the whole tree run once it has finished.
/// </summary>
public sealed class Template
{
    private readonly Action<GameObject> build;

    public Template(string name, Action<GameObject> build)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    public GameObject Instantiate(Engine engine, Transform? parent = null)
    {
        GameObject root;
        using (engine.SuspendCreationHooks())
        {
            root = new GameObject(engine, Name);
            if (parent != null)
                root.Transform.SetParent(parent, worldPositionStays: false);
            build(root);
        }
        return root;
    }

    public override string ToString() => Name;
}
