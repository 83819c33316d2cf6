namespace Velmor.Engine;

/// <summary>One problem in a scene or template file: which file, which object and which field.</summary>
public sealed record SceneFileError(string file, string objectPath, string field, string message)
{
    public override string ToString() =>
        $"{file}: {(string.IsNullOrEmpty(objectPath) ? "" : "object '" + objectPath + "'")}{(string.IsNullOrEmpty(field) ? "" : ", field '" + field + "'")}: {message}";
}

/// <summary>A file that did not load, with every problem found in it.</summary>
public sealed class SceneFileException : Exception
{
    public IReadOnlyList<SceneFileError> errors { get; }

    public SceneFileException(IReadOnlyList<SceneFileError> errors)
        : base(string.Join(Environment.NewLine, errors)) => this.errors = errors;
}

/// <summary>A parsed scene or template file, ready to be built into objects.</summary>
public sealed partial class SceneFile
{
    public string fileName { get; private set; }

    /// <summary>Parses and checks a file. Throws <see cref="SceneFileException"/> listing every problem.</summary>
    public static SceneFile Parse(string fileName, string text, World world = null)
        => throw new NotImplementedException("Scene files are not readable yet.");

    /// <summary>Builds the file's objects: as roots of <paramref name="scene"/>, or under <paramref name="parent"/>. Returns the roots.</summary>
    public List<GameObject> Instantiate(World world, Scene scene, Transform parent)
        => throw new NotImplementedException("Scene files are not readable yet.");
}
