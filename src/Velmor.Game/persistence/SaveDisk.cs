using Velmor.Engine;

namespace Velmor.Game;

/// <summary>
/// The file operations of the save files, in one place per world, so a test or a fault-injection run can
/// stand in a disk that fails (full, locked, read-only) by registering a subclass on the world's services.
/// Writes replace a file as a whole: a crash or a full disk in the middle leaves the previous file.
/// </summary>
public class SaveDisk
{
    static readonly SaveDisk real = new();

    /// <summary>The disk the saves of a world use: the registered one, else the real file system.</summary>
    public static SaveDisk For(World world) =>
        world != null && world.services.TryGet<SaveDisk>(out var disk) ? disk : real;

    public virtual bool Exists(string path) => File.Exists(path);
    public virtual string ReadAllText(string path) => File.ReadAllText(path);
    public virtual void WriteAllText(string path, string text) => AtomicFile.WriteAllText(path, text);
    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Copies an unreadable file aside beside it ("name.unreadable", then "name.unreadable-2" and so on) and
    /// gives the copy's path; an earlier copy is never replaced.
    /// </summary>
    public virtual string SetAside(string path) => KeptFiles.SetAside(path);
}
