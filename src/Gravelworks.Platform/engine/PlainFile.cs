namespace Gravelworks.Platform.Engine;

/// <summary>
/// Opens the files the game writes on its own (the log, the analytics events) without following a
/// symbolic link: a link put where such a file goes would make the game truncate or append to
/// whatever it points at. A link is refused with an <see cref="IOException"/> that says so.
/// </summary>
public static class PlainFile
{
    /// <summary>Opens <paramref name="path"/> for writing at its end (<paramref name="append"/>) or emptied; creates it when missing.</summary>
    public static FileStream OpenForWriting(string path, bool append)
    {
        RefuseLink(path);
        // OpenOrCreate never truncates on opening: the file is emptied only once it is known to be
        // the plain file that was checked, not a link made in between.
        var stream = new FileStream(path, append ? FileMode.Append : FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
        try
        {
            RefuseLink(path);
            if (!append) stream.SetLength(0);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    private static void RefuseLink(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target)
            throw new IOException($"{path} is a symbolic link (to {target}); the game does not write through links");
    }
}
