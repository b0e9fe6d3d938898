using System.Globalization;
using System.Text;

namespace Numbrise.Desktop;

/// <summary>
/// Step plus draw of every frame after a point (the main screen first shown): the longest, how many
/// went over half a 60 Hz frame, and the five worst with what happened in them. Adding a frame
/// allocates nothing unless it joins the five, which stops happening once play settles.
/// </summary>
public sealed class FrameWatch
{
    /// <summary>Half of a 60 Hz frame: above it a frame risks missing its present.</summary>
    public const double BudgetMicros = 8000;
    public const int Worst = 5;

    private readonly long[] _frames = new long[Worst];
    private readonly double[] _micros = new double[Worst];
    private readonly string?[] _what = new string?[Worst];
    private int _kept;

    public bool On { get; set; }
    public long Count { get; private set; }
    public double Max { get; private set; }
    public long OverBudget { get; private set; }

    /// <summary>The smallest time that would still join the five worst.</summary>
    public double Threshold => _kept < Worst ? 0 : _micros[_kept - 1];

    /// <param name="what">asked only for a frame that joins the five worst</param>
    public void Add(long frame, double micros, Func<string> what)
    {
        if (!On) return;
        Count++;
        if (micros > Max) Max = micros;
        if (micros > BudgetMicros) OverBudget++;
        if (_kept == Worst && micros <= _micros[Worst - 1]) return;
        var at = _kept < Worst ? _kept++ : Worst - 1;
        while (at > 0 && _micros[at - 1] < micros)
        {
            _frames[at] = _frames[at - 1];
            _micros[at] = _micros[at - 1];
            _what[at] = _what[at - 1];
            at--;
        }
        _frames[at] = frame;
        _micros[at] = micros;
        _what[at] = what();
    }

    /// <summary>"timing after main: step+draw max 5120 µs, 0 over 8 ms" for the exit line (headless: "step").</summary>
    public string Summary(string what = "step+draw") => string.Create(CultureInfo.InvariantCulture,
        $"timing after main: {what} max {Max:0} µs, {OverBudget} over {BudgetMicros / 1000:0} ms");

    /// <summary>The worst frames, worst first: "frame 812: 6100 µs (UIRevive on top; atlas 128 uploaded)".</summary>
    public string WorstList()
    {
        var sb = new StringBuilder();
        for (var i = 0; i < _kept; i++)
        {
            if (i > 0) sb.Append("; ");
            sb.Append(CultureInfo.InvariantCulture, $"frame {_frames[i]}: {_micros[i]:0} µs ({_what[i]})");
        }
        return sb.Length == 0 ? "none" : sb.ToString();
    }
}
