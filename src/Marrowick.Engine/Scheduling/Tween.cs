using System.Numerics;
using Marrowick.Engine.Animation;

namespace Marrowick.Engine;

/// <summary>One-off movements in code (a coin counter, a fade of an overlay), on the engine clock.</summary>
public static class Tween
{
    /// <summary>
    /// Calls <paramref name="apply"/> each frame with progress 0..1 shaped by <paramref name="curve"/>, ending with 1
    /// in the frame that covers <paramref name="seconds"/>. Owned by the current screen unless a token is given.
    /// </summary>
    public static Task Run(double seconds, Action<float> apply, Curve curve = Curve.Linear, CancellationToken cancellation = default)
    {
        var engine = GameEngine.RequireCurrent();
        var tcs = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var start = engine.Time;
        var length = TimeSpan.FromSeconds(Math.Max(0, seconds));
        apply(Shape(0, curve));
        if (length <= TimeSpan.Zero)
        {
            apply(1);
            tcs.SetResult();
            return tcs.Task;
        }

        IDisposable? update = null;
        var token = cancellation.CanBeCanceled ? cancellation : engine.Scenes.CurrentLifetime;
        var registration = token.Register(() => tcs.TrySetCanceled(token));
        update = engine.Scheduler.EveryFrame(_ =>
        {
            if (tcs.Task.IsCompleted)
            {
                update?.Dispose();
                return;
            }

            var elapsed = engine.Time - start;
            bool last = elapsed >= length;
            try
            {
                apply(last ? 1 : Shape((float)(elapsed.TotalSeconds / length.TotalSeconds), curve));
            }
            catch (Exception e)
            {
                // The awaiter gets the failure; without this the tween's task would never end.
                last = true;
                tcs.TrySetException(e);
            }

            if (last)
            {
                update?.Dispose();
                registration.Dispose();
                tcs.TrySetResult();
            }
        }, token);
        return tcs.Task;
    }

    public static Task FadeTo(this Node node, float alpha, double seconds, Curve curve = Curve.Linear)
    {
        float from = node.Alpha;
        return Run(seconds, t => node.Alpha = from + (alpha - from) * t, curve);
    }

    public static Task MoveTo(this Node node, Vector2 position, double seconds, Curve curve = Curve.EaseOut)
    {
        var from = node.Position;
        return Run(seconds, t => node.Position = Vector2.Lerp(from, position, t), curve);
    }

    public static Task ScaleTo(this Node node, float scale, double seconds, Curve curve = Curve.EaseOut)
    {
        var from = node.Scale;
        return Run(seconds, t => node.Scale = Vector2.Lerp(from, new Vector2(scale), t), curve);
    }

    private static float Shape(float u, Curve curve) => curve switch
    {
        Curve.Step => u >= 1 ? 1 : 0,
        Curve.Smooth => u * u * (3 - 2 * u),
        Curve.EaseOut => 1 - (1 - u) * (1 - u),
        _ => u,
    };
}
