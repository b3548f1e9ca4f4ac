/*
 * Builds a crowded scene on a headless host and steps it to see what a frame of engine work costs,
 * once in milliseconds and once in managed bytes. Each measurement makes its own BusyScene, whose
 * constructor registers and loads the scene, so nodes, tweens and effects exist before the first
 * step. Both then run warm-up frames outside the measured stretch and return their figures as
 * JSON.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json.Nodes;
using Numbloom.Engine;
using Numbloom.Engine.Hosting;
using Numbloom.Engine.Particles;
using Numbloom.Engine.Tweening;
using Numbloom.Engine.UI;

namespace Numbloom.Bench;

/// <summary>
/// A busy headless scene: 500 UI nodes, 1,000 running tweens, 20 looping sequences and 5 particle effects,
/// stepped at 60 frames a second on a manual clock.
/// </summary>
public sealed class BusyScene
{
    public const int NodeCount = 500, TweenCount = 1000, SequenceCount = 20, EffectCount = 5;

    public BusyScene()
    {
        Host = new HeadlessHost(540, 960);
        Host.Runtime.RegisterScene("Busy", Build);
        Host.Runtime.LoadSceneImmediately("Busy");
    }

    public HeadlessHost Host { get; }

    private static void Build(Scene scene)
    {
        var root = Ui.CreateCanvas(scene, "Canvas").Node;
        var nodes = new List<Node>();
        for (int i = 0; i < NodeCount; i++)
        {
            // Lays the cells out 25 to a row, 42 units apart: cell 26 is column 1, row 1, at
            // (-458, -358).
            var image = Ui.CreateImage(root, $"Cell{i}", new Vector2(40f, 40f), Color.FromRgb(0x4DE0B0), ShapeKind.RoundedRect, 8f,
                position: new Vector2(i % 25 * 42f - 500f, i / 25 * 42f - 400f));
            nodes.Add(image.Node);
        }
        for (int i = 0; i < TweenCount; i++)
        {
            // Every node gets two tweens, i and i + 500. Both have the same parity, so even nodes
            // carry two moves and odd nodes two scales.
            var node = nodes[i % NodeCount];
            var tween = (i & 1) == 0
                ? node.DOLocalMoveY(node.PositionY + 30f, 0.5f + i % 7 * 0.1f)
                : node.DOScale(1.2f, 0.4f + i % 5 * 0.1f);
            tween.SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(node);
        }
        for (int i = 0; i < SequenceCount; i++)
        {
            // The highest index is 19 * 7 = 133, so this relies on NodeCount staying above
            // (SequenceCount - 1) * 7.
            var node = nodes[i * 7];
            Tweens.Sequence()
                .Append(node.DORotate(90f, 0.3f))
                .AppendInterval(0.2f)
                .Append(node.DORotate(0f, 0.3f))
                .SetLoops(-1)
                .SetLink(node);
        }
        for (int i = 0; i < EffectCount; i++)
        {
            var holder = Ui.CreateNode(root, $"Effect{i}", new Vector2(100f, 100f), position: new Vector2(i * 200f - 400f, 600f));
            var effect = holder.AddComponent<ParticleEffect>();
            effect.MaxParticles = 120;
            effect.Looping = true;
            effect.EmissionRate = 80f;
            effect.Lifetime = new FloatRange(0.5f, 1.2f);
            effect.StartSpeed = new FloatRange(100f, 300f);
            effect.Gravity = new Vector2(0f, -400f);
        }
    }
}

public sealed class EngineUpdateMeasurement : IMeasurement
{
    public string Name => "engine_update_busy_scene";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        var scene = new BusyScene();
        for (int i = 0; i < 300; i++) scene.Host.Step();
        var times = new List<double>(2000);
        for (int i = 0; i < 2000; i++)
        {
            long start = Stopwatch.GetTimestamp();
            scene.Host.Step();
            // The elapsed time is read before Add runs, so storing the sample is not part of it.
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        var result = Stats.FrameTimes(times,
            $"{BusyScene.NodeCount} nodes, {BusyScene.TweenCount} tweens, {BusyScene.SequenceCount} sequences, {BusyScene.EffectCount} particle effects; headless, no drawing");
        // Read after the last timed frame; the tweens loop without end, so they should still be
        // running here.
        result["active_tweens"] = scene.Host.Runtime.Tweens.ActiveCount;
        return result;
    }
}

public sealed class AllocationMeasurement : IMeasurement
{
    public string Name => "allocated_bytes_per_frame";
    public bool NeedsDisplay => false;

    public JsonObject Run()
    {
        var scene = new BusyScene();
        for (int i = 0; i < 600; i++) scene.Host.Step();
        const int frames = 1000;
        // This counter covers the calling thread only, and the loop between the two readings
        // allocates nothing itself. A difference of 2,500 bytes over 1,000 frames gives 2.5.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++) scene.Host.Step();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return new JsonObject
        {
            ["unit"] = "bytes",
            ["frames"] = frames,
            ["per_frame"] = Math.Round(bytes / (double)frames, 2),
            ["note"] = "the busy scene after 600 warm-up frames, headless",
        };
    }
}
