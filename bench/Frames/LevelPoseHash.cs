using Swingcup.Engine;
using Swingcup.Game;
using Swingcup.Game.Play;

namespace Swingcup.Bench.Frames;

/// <summary>
/// A fingerprint of how every level plays: a minute of computer play of each level, going on
/// through its results, with every body's pose of every frame folded bit for bit into one hash
/// per level. A change meant only to make the game faster must leave every line as it was.
/// </summary>
public static class LevelPoseHash
{
    public static IEnumerable<string> Run(int seconds = 60)
    {
        var library = GameContent.CreateLibrary();
        for (int level = 1; level <= KeepVariables.LevelSceneCount; level++)
        {
            if (!library.Has(KeepVariables.SceneNameFor(level)))
            {
                yield return $"level {level}: no scene";
                continue;
            }
            var keep = new KeepPlaying();
            var run = LevelRun.Start(level, keep, configure: o => o.Analytics = keep);
            ulong hash = 14695981039346656037UL;
            void Fold(float f)
            {
                hash ^= (uint)BitConverter.SingleToInt32Bits(f);
                hash *= 1099511628211UL;
            }
            for (int i = 0; i < seconds * 60; i++)
            {
                run.Step();
                keep.AfterFrame(run.Game, run.Host.FrameNumber);
                foreach (var body in run.Game.FindAll<RigidBody>())
                {
                    var t = body.SceneObject.Transform;
                    var p = t.Position;
                    var r = t.Rotation;
                    Fold(p.X);
                    Fold(p.Y);
                    Fold(p.Z);
                    Fold(r.X);
                    Fold(r.Y);
                    Fold(r.Z);
                    Fold(r.W);
                }
            }
            yield return $"level {level}: poses {hash:x16}, {keep.Wins} won, {keep.Losses} lost";
        }
    }
}
