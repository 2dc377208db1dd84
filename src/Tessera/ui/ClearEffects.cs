using System.Globalization;
using System.Numerics;
using Tessera.Core;
using Tessera.Platform;

namespace Tessera.UI;

/// <summary>
/// The clear bursts (block sudoku's clears, the level's win): one burst per piece colour, from the packaged "Effects/boom0" to "boom5",
/// loaded once. A cleared block starts its colour's burst at its cell; finished bursts are switched off and
/// used again, so clearing in a long game does not keep making nodes. The bursts made for a layer are pooled on
/// the layer itself (<see cref="ClearBurstPool"/>), so they go with its scene.
/// </summary>
public static class ClearEffects
{
    /// <summary>Path format of the effect files; {0} is the colour index.</summary>
    public const string PathFormat = "Effects/boom{0}";

    public const int Count = 6;

    /// <summary>The prepared effects, by colour index (built on first use).</summary>
    public static readonly List<Node> boomEffect = new(Count);

    private static uint _seed = 1;
    private static int _generation = -1;

    /// <summary>Loads the six effects when they are not there yet (or the resources changed); a missing file gives a plain white burst.</summary>
    public static void Load()
    {
        while (!LoadNext())
        {
        }
    }

    /// <summary>Loads the next effect not there yet, one a call (for quiet moments); true once all six are there.</summary>
    public static bool LoadNext()
    {
        if (_generation != ResourceStore.Generation)
        {
            boomEffect.Clear();
            _generation = ResourceStore.Generation;
        }
        if (boomEffect.Count >= Count)
        {
            return true;
        }
        var i = boomEffect.Count;
        var path = string.Format(CultureInfo.InvariantCulture, PathFormat, i);
        var config = LoadMgr.LoadJson<ParticleEffectConfig>(path);
        if (config == null)
        {
            MDebug.LogError("clear effect " + path + " is missing; a plain burst stands in");
            config = new ParticleEffectConfig();
        }
        var node = new Node("boom" + i.ToString(CultureInfo.InvariantCulture));
        node.AddComponent<ParticleBurst>().Configure(config);
        node.SetActive(false);
        boomEffect.Add(node);
        return boomEffect.Count >= Count;
    }

    /// <summary>Starts effect <paramref name="index"/> (taken modulo the six colours) at a world point, drawn under <paramref name="layer"/>.</summary>
    public static ParticleBurst? Play(int index, Vector2 world, Node? layer)
    {
        if (layer == null || layer.IsDestroyed)
        {
            return null;
        }
        Load();
        var i = ((index % Count) + Count) % Count;
        var template = boomEffect[i].GetComponent<ParticleBurst>()!;
        var burst = Take(layer, template);
        var node = burst.Node;
        node.SetActive(true);
        node.Position = world;
        burst.Play(_seed++);
        return burst;
    }

    private static ParticleBurst Take(Node layer, ParticleBurst template)
    {
        var pool = (layer.GetComponent<ClearBurstPool>() ?? layer.AddComponent<ClearBurstPool>()).bursts;
        for (var i = pool.Count - 1; i >= 0; i--)
        {
            var b = pool[i];
            if (b.IsDestroyed || b.Node.IsDestroyed)
            {
                pool.RemoveAt(i);
                continue;
            }
            if (!b.IsPlaying && !b.Node.ActiveSelf && b.Node.Parent == layer)
            {
                Copy(template, b);
                return b;
            }
        }
        var node = template.Node.Clone();
        node.SetParent(layer, false);
        var burst = node.GetComponent<ParticleBurst>()!;
        pool.Add(burst);
        return burst;
    }

    private static void Copy(ParticleBurst from, ParticleBurst to)
    {
        to.StartColor = from.StartColor;
        to.EndColor = from.EndColor;
        to.Count = from.Count;
        to.SpeedMin = from.SpeedMin;
        to.SpeedMax = from.SpeedMax;
        to.LifetimeMin = from.LifetimeMin;
        to.LifetimeMax = from.LifetimeMax;
        to.SizeStart = from.SizeStart;
        to.SizeEnd = from.SizeEnd;
        to.Gravity = from.Gravity;
        to.Spread = from.Spread;
        to.Duration = from.Duration;
    }
}

/// <summary>The clear bursts made under one layer, to be used again once finished; they go with the layer.</summary>
public sealed class ClearBurstPool : Component
{
    public List<ParticleBurst> bursts = new(96);

    protected internal override void OnCloned(Component original) => bursts = new(96);
}
