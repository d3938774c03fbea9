namespace Platform;

/// <summary>
/// Lines that services publish for the desktop overlay, section by section in the order they were
/// first set. Writers run only while the overlay is shown.
/// </summary>
public static class DiagnosticText
{
    private static readonly List<(string Section, Action<List<string>> Write)> Writers = new();

    /// <summary>Sets (or with null removes) the writer of a section.</summary>
    public static void Set(string section, Action<List<string>>? write)
    {
        int i = Writers.FindIndex(w => w.Section == section);
        if (write == null)
        {
            if (i >= 0) Writers.RemoveAt(i);
        }
        else if (i >= 0) Writers[i] = (section, write);
        else Writers.Add((section, write));
    }

    /// <summary>Appends every section's lines to <paramref name="lines"/>; a failing writer shows its error.</summary>
    public static void Collect(List<string> lines)
    {
        foreach (var (section, write) in Writers.ToArray())
        {
            try
            {
                write(lines);
            }
            catch (Exception e)
            {
                lines.Add(section + ": " + e.Message);
            }
        }
    }
}
