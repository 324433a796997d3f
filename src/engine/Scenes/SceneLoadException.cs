namespace Swingcup.Engine;

/// <summary>A scene or template file that cannot be used, with one message saying what and where.</summary>
public sealed class SceneLoadException(string message) : Exception(message)
{
    public static SceneLoadException At(string file, string? objectPath, string? component, string? field, string problem)
    {
        // Names come from the file: escaped and cut, so a name cannot break the message's one line.
        var where = new List<string> { Printable.Text(file) };
        if (!string.IsNullOrEmpty(objectPath)) where.Add($"object '{Printable.Text(objectPath)}'");
        if (!string.IsNullOrEmpty(component)) where.Add($"component '{Printable.Text(component, 60)}'");
        if (!string.IsNullOrEmpty(field)) where.Add($"field '{Printable.Text(field, 60)}'");
        return new SceneLoadException($"{string.Join(", ", where)}: {problem}");
    }
}

/// <summary>The referenced object must carry these components (checked when a scene is loaded).</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class RequiresAttribute(params Type[] components) : Attribute
{
    public Type[] Components { get; } = components;
}

/// <summary>An object with this behaviour must also carry these components.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute(params Type[] components) : Attribute
{
    public Type[] Components { get; } = components;
}

/// <summary>A reference field that may be left unset in a scene file.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class OptionalAttribute : Attribute
{
}
