using System.Diagnostics;
using System.Globalization;

namespace Ludo.Sim;

/// <summary>The simulation's progress on standard error: on a terminal a bar redrawn in place with an estimate of the
/// time left (a few times a second at most); either way one plain line at the end.</summary>
public sealed class ProgressBar
{
    const int Width = 30;
    const double RedrawEvery = 0.2;

    readonly TextWriter _out;
    readonly bool _live;
    readonly int _total;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    double _drawnAt = double.NegativeInfinity;
    int _lastLength;

    /// <param name="live">Draw the bar (standard error is a terminal); otherwise only the final line.</param>
    public ProgressBar(TextWriter output, int total, bool live)
    {
        _out = output;
        _total = total;
        _live = live;
    }

    public double Elapsed => _clock.Elapsed.TotalSeconds;

    /// <summary>Redraws the bar for <paramref name="done"/> matches, when it is time to.</summary>
    public void Show(int done)
    {
        if (!_live) return;
        double now = Elapsed;
        if (now - _drawnAt < RedrawEvery && done < _total) return;
        _drawnAt = now;
        Draw(Line(done, now));
    }

    /// <summary>Replaces the bar with one plain line.</summary>
    public void Finish(string line)
    {
        if (_live) Draw("");
        _out.WriteLine(line);
        _out.Flush();
    }

    string Line(int done, double elapsed)
    {
        var ci = CultureInfo.InvariantCulture;
        double part = _total > 0 ? Math.Clamp(done / (double)_total, 0, 1) : 1;
        int filled = (int)Math.Round(part * Width);
        string left = done > 0 && done < _total ? "about " + Duration(elapsed / done * (_total - done)) + " left" : "estimating time left";
        if (done >= _total) left = "done";
        return string.Format(ci, "[{0}{1}] {2:N0}/{3:N0} matches  {4,3:0}%  {5}",
            new string('#', filled), new string('.', Width - filled), done, _total, 100 * part, left);
    }

    void Draw(string text)
    {
        int pad = Math.Max(0, _lastLength - text.Length);
        _out.Write("\r" + text + new string(' ', pad) + (pad > 0 ? "\r" + text : ""));
        _out.Flush();
        _lastLength = text.Length;
    }

    /// <summary>"42 s", "3 min 05 s", "1 h 12 min".</summary>
    public static string Duration(double seconds)
    {
        var ci = CultureInfo.InvariantCulture;
        if (double.IsNaN(seconds) || seconds < 0) seconds = 0;
        long s = (long)Math.Ceiling(seconds);
        if (s < 60) return s.ToString(ci) + " s";
        if (s < 3600) return string.Format(ci, "{0} min {1:00} s", s / 60, s % 60);
        return string.Format(ci, "{0} h {1:00} min", s / 3600, s % 3600 / 60);
    }
}
