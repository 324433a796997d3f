/*
 * Prints rig measurements for levels 1 to 5 and asserts nothing, so a case fails only when
 * something throws. Each case first lets the computer play while a RigShape gathers joint gaps,
 * then starts the level again with no player and measures how far the free hand drifts.
 */
using System.Numerics;
using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;
using Xunit;
using Xunit.Abstractions;

namespace Swingcup.Tests.Rig;

public sealed class RigShapeProbe(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Probe(int level)
    {
        var run = LevelRun.Start(level, new Autoplayer());
        var shape = new RigShape();
        shape.Watch(run.Game.Log);
        // The frame cap ends a run that reaches no result: 3600 frames, one minute at 60 a second.
        while (run.Outcome is null && run.Host.FrameNumber < 60 * 60)
        {
            run.Step();
            var head = run.Game.FindFirst<HandSpawn>()?.head;
            shape.AfterFrame($"level {level}", head);
        }
        output.WriteLine($"level {level}: {run.Outcome?.Line()} relinks {shape.Relinks.Count} worst settled gap {shape.WorstSettledGap:0.000} at {shape.WorstWhere}");

        foreach (var l in shape.Settled) output.WriteLine(l);
        var rest = LevelRun.Start(level, null);
        for (int i = 0; i < 60; i++) rest.Step();
        // This list is static, so it is read only after the second run has started and settled for
        // 60 frames.
        var hand = LinkList2.linkStaticList2[^1];
        var headObj = rest.Game.FindFirst<HandSpawn>()!.head;
        var from = hand.Transform.Position;
        // The offset from the head separates arm sway from whole-rig drift: if both move 0.5
        // alike, worst is 0.5 but worstRel stays 0.
        var fromRel = hand.Transform.Position - headObj.Transform.Position;
        float worst = 0, worstRel = 0, worstHead = 0;
        var headFrom = headObj.Transform.Position;
        for (int i = 0; i < 600; i++)
        {
            rest.Step();
            worst = MathF.Max(worst, Vector3.Distance(from, hand.Transform.Position));
            worstRel = MathF.Max(worstRel, Vector3.Distance(fromRel, hand.Transform.Position - headObj.Transform.Position));
            worstHead = MathF.Max(worstHead, Vector3.Distance(headFrom, headObj.Transform.Position));
        }
        output.WriteLine($"level {level}: free hand moved {worst:0.00} in 10 s at rest, {worstRel:0.00} from the head, head {worstHead:0.00}");
    }
}
