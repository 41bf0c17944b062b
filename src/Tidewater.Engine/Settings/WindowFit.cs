namespace Tidewater.Engine.Settings;

/// <summary>A window's place on the screen, in screen pixels.</summary>
public readonly record struct WindowPlacement(int X, int Y, int Width, int Height);

/// <summary>
/// Where the window opens. The window library reports the monitor's size but not its work area, so
/// the work area is the monitor less a margin for a task bar and the window's own title bar and frame.
/// A first start takes the largest 16:9 size inside it; a remembered size comes back as it was, shrunk
/// (keeping its shape) when today's monitor is smaller, and a remembered position is pulled back on
/// screen.
/// </summary>
public static class WindowFit
{
    /// <summary>Pixels kept free across the width: the window's side frames.</summary>
    public const int HorizontalMargin = 32;

    /// <summary>Pixels kept free down the height: a task bar, the title bar and the bottom frame.</summary>
    public const int VerticalMargin = 96;

    /// <summary>The usable part of a monitor of the given size.</summary>
    public static (int Width, int Height) WorkArea(int monitorWidth, int monitorHeight) =>
        (Math.Max(1, monitorWidth - HorizontalMargin), Math.Max(1, monitorHeight - VerticalMargin));

    /// <summary>The largest exact 16:9 size (a multiple of 16 × 9) inside the work area.</summary>
    public static (int Width, int Height) FirstSize(int monitorWidth, int monitorHeight)
    {
        var (w, h) = WorkArea(monitorWidth, monitorHeight);
        int k = Math.Max(1, Math.Min(w / 16, h / 9));
        return (16 * k, 9 * k);
    }

    /// <summary>The window for this start: the remembered size and position when there are any (made
    /// to fit), else the first size, centred in the work area.</summary>
    public static WindowPlacement Place(int monitorWidth, int monitorHeight, (int Width, int Height) remembered, (int X, int Y)? position)
    {
        var (areaW, areaH) = WorkArea(monitorWidth, monitorHeight);
        var (w, h) = remembered.Width > 0 && remembered.Height > 0 ? Shrink(remembered.Width, remembered.Height, areaW, areaH) : FirstSize(monitorWidth, monitorHeight);
        int x, y;
        if (position is { } p)
        {
            // Keep the whole window on the monitor; a position from a second monitor that is gone
            // comes back onto this one.
            x = Math.Clamp(p.X, 0, Math.Max(0, monitorWidth - w));
            y = Math.Clamp(p.Y, 0, Math.Max(0, monitorHeight - h));
        }
        else
        {
            x = Math.Max(0, (areaW - w) / 2) + (HorizontalMargin / 2);
            y = Math.Max(0, (areaH - h) / 2) + (VerticalMargin / 3);
        }

        return new WindowPlacement(x, y, w, h);
    }

    /// <summary>Window sizes to offer in the settings: common sizes that fit the work area, the first
    /// size among them, largest first.</summary>
    public static IReadOnlyList<(int Width, int Height)> Choices(int monitorWidth, int monitorHeight)
    {
        (int, int)[] common = [(3840, 2160), (2560, 1440), (1920, 1080), (1600, 900), (1366, 768), (1280, 720), (1024, 576), (800, 600), (640, 360)];
        var (areaW, areaH) = WorkArea(monitorWidth, monitorHeight);
        var list = new List<(int Width, int Height)> { FirstSize(monitorWidth, monitorHeight) };
        foreach (var (w, h) in common)
        {
            if (w <= areaW && h <= areaH && !list.Contains((w, h)))
            {
                list.Add((w, h));
            }
        }

        list.Sort((a, b) => (b.Width * b.Height).CompareTo(a.Width * a.Height));
        return list;
    }

    private static (int Width, int Height) Shrink(int w, int h, int areaW, int areaH)
    {
        if (w <= areaW && h <= areaH)
        {
            return (w, h);
        }

        double s = Math.Min((double)areaW / w, (double)areaH / h);
        return (Math.Max(1, (int)(w * s)), Math.Max(1, (int)(h * s)));
    }
}
