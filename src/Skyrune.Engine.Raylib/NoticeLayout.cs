namespace Skyrune.Engine.Raylib;

/// <summary>Breaks a message into lines of at most a given number of characters, at spaces where it can.</summary>
public static class NoticeLayout
{
    public static List<string> Wrap(string text, int width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Split('\n'))
        {
            var line = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var rest = word;
                // A path longer than a line is cut where it must be.
                while (rest.Length > width)
                {
                    if (line.Length > 0) { lines.Add(line); line = ""; }
                    lines.Add(rest[..width]);
                    rest = rest[width..];
                }
                if (line.Length == 0) line = rest;
                else if (line.Length + 1 + rest.Length <= width) line += " " + rest;
                else { lines.Add(line); line = rest; }
            }
            lines.Add(line);
        }
        return lines;
    }
}
