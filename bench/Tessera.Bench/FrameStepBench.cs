/*
 * Builds a fixed scene of nodes, tweens and routines, runs it until it is steady, and then times
 * single steps of 1/60 s. The game is shared by all measured calls and goes on from one to the
 * next, so the tweens and routines have to be endless: any that finished would make later steps
 * cheaper.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessera.Platform;

namespace Tessera.Bench;

/// <summary>
/// One frame step of a busy scene: 2,000 nodes (every one with an image, every fourth with a label),
/// 200 endless tweens and 50 routines waiting in loops. A steady frame must allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameStepBench
{
    private Game _game = null!;

    [GlobalSetup]
    public void Setup()
    {
        _game = BenchGame.Create();
        var nodes = new List<Node>();
        // Each panel adds itself and 99 children, so 20 panels give exactly 2,000 nodes.
        for (var p = 0; p < 20; p++)
        {
            var panel = _game.Root.AddChild($"panel_{p}");
            panel.LocalPosition = new Vector2((p % 5 * 200) - 400, (p / 5 * 400) - 600);
            panel.Size = new Vector2(200, 400);
            panel.AddComponent<Image>();
            nodes.Add(panel);
            for (var i = 0; i < 99; i++)
            {
                var n = panel.AddChild($"bgBlock_{i % 9 + 1}_{i / 9 + 1}");
                n.LocalPosition = new Vector2(i % 9 * 20, i / 9 * 20);
                n.Size = new Vector2(20, 20);
                n.AddComponent<Image>();
                if (i % 4 == 0)
                {
                    n.AddComponent<Label>().Text = "0";
                }
                nodes.Add(n);
            }
        }
        for (var i = 0; i < 200; i++)
        {
            // The stride spreads the tweens over the panels; the highest index is 199 * 7 + 3 =
            // 1396, within the 2,000 nodes.
            var n = nodes[(i * 7) + 3];
            // Gives 50 tweens of each kind. The fade relies on every node having an image.
            _ = (i % 4) switch
            {
                0 => Tweens.LocalMove(n, n.LocalPosition + new Vector2(10, 10), 1f).SetLoops(-1),
                1 => Tweens.Scale(n, 1.5f, 0.7f).SetLoops(-1),
                2 => Tweens.LocalRotate(n, 360, 8f).SetEase(Ease.Linear).SetLoops(-1),
                _ => (Tween)Tweens.Fade(n.GetComponent<Image>()!, 0.2f, 0.5f).SetLoops(-1),
            };
        }
        for (var i = 0; i < 50; i++)
        {
            // Every fortieth node, up to 1960. Even ones wait between 0.05 and 0.53 s, odd ones
            // resume each frame.
            var owner = nodes[i * 40].AddComponent<Ticker>();
            owner.StartRoutine(i % 2 == 0 ? owner.EverySeconds(0.05f + (i * 0.01f)) : owner.EveryFrame());
        }
        // Five seconds of game time, so even the longest routine wait has come round several times
        // before measuring starts.
        for (var i = 0; i < 300; i++)
        {
            _game.Step(1f / 60f);
        }
    }

    [Benchmark]
    public void Step() => _game.Step(1f / 60f);

    private sealed class Ticker : Component
    {
        public int Ticks;

        public IEnumerator<Wait> EverySeconds(float seconds)
        {
            while (true)
            {
                yield return Wait.Seconds(seconds);
                Ticks++;
            }
        }

        public IEnumerator<Wait> EveryFrame()
        {
            while (true)
            {
                yield return Wait.Frame;
                Ticks++;
            }
        }
    }
}
