using System.Globalization;
using System.Numerics;

namespace Tessera.Desktop.Input;

/// <summary>
/// Pointer input replayed from a script instead of the mouse, for the window tests. One step a line:
/// <c>FRAME X Y down|up</c>, with X and Y in window coordinates (y down, like the mouse). From its frame on
/// a step holds until the next one, and steps on the same frame all play, in order; before the first step the pointer is up at (0, 0). Blank lines and
/// lines starting with # are skipped.
/// </summary>
internal sealed class ScriptedInput : IPointerInput
{
    private readonly List<Step> _steps;
    private int _next;
    private Vector2 _position;
    private bool _pressed;

    private ScriptedInput(List<Step> steps)
    {
        _steps = steps;
    }

    private readonly record struct Step(long Frame, Vector2 Position, bool Pressed);

    /// <summary>Reads a script; a malformed line gives an error naming it.</summary>
    public static ScriptedInput Parse(IEnumerable<string> lines, out string? error)
    {
        var steps = new List<Step>();
        error = null;
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 4
                || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var frame)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                || !float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y)
                || (parts[3] != "down" && parts[3] != "up"))
            {
                error ??= $"input script line {n}: expected 'FRAME X Y down|up', got '{line}'";
                continue;
            }
            steps.Add(new Step(frame, new Vector2(x, y), parts[3] == "down"));
        }
        // A stable sort: steps on the same frame keep their order.
        steps = steps.OrderBy(s => s.Frame).ToList();
        return new ScriptedInput(steps);
    }

    public void Read(long frame, List<PointerSample> samples, out Vector2 wheel)
    {
        wheel = Vector2.Zero;
        // Every step due by this frame is played, so two steps on one frame make a change quicker than a frame.
        var any = false;
        while (_next < _steps.Count && _steps[_next].Frame <= frame)
        {
            _position = _steps[_next].Position;
            _pressed = _steps[_next].Pressed;
            samples.Add(new PointerSample(_position, _pressed));
            _next++;
            any = true;
        }
        if (!any)
        {
            samples.Add(new PointerSample(_position, _pressed));
        }
    }
}
