namespace Busline.Game.Progress;

/// <summary>Number-to-label formatting for HUD labels; callers only ask when the shown value changed.</summary>
public static class HudText
{
    /// <summary>An integer in decimal digits (leading minus when negative).</summary>
    public static string Number(int value)
    {
        if (value >= 0 && value < SmallNumbers.Length) return SmallNumbers[value];
        return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>"mm : ss : ff", each part with at least two digits.</summary>
    public static string Clock(int minutes, int seconds, int fraction)
    {
        Span<char> buf = stackalloc char[ClockChars];
        return new string(buf[..Clock(buf, minutes, seconds, fraction)]);
    }

    /// <summary>The room <see cref="Clock(Span{char}, int, int, int)"/> may need.</summary>
    public const int ClockChars = 48;

    /// <summary>"mm : ss : ff" written into a buffer of <see cref="ClockChars"/>: the characters written.</summary>
    public static int Clock(Span<char> buf, int minutes, int seconds, int fraction)
    {
        int n = 0;
        Append(buf, ref n, minutes);
        buf[n++] = ' '; buf[n++] = ':'; buf[n++] = ' ';
        Append(buf, ref n, seconds);
        buf[n++] = ' '; buf[n++] = ':'; buf[n++] = ' ';
        Append(buf, ref n, fraction);
        return n;
    }

    // "00" format: at least two digits, the sign in front of them
    static void Append(Span<char> buf, ref int n, int v) => Busline.Engine.TextChars.Put(buf, ref n, v, "00");

    // the countdown and the hit counter only ever show these; read-only, shared safely
    static readonly string[] SmallNumbers = BuildSmall(200);

    static string[] BuildSmall(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return a;
    }
}
