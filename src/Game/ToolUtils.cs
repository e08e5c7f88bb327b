using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Shadowstrike.Platform;
using Shadowstrike.Platform.Diagnostics;
using Shadowstrike.Platform.Navigation;
using Shadowstrike.Platform.Scenes;
using Shadowstrike.Platform.Services;
using Shadowstrike.Platform.Timing;

namespace Shadowstrike.Game;

/// <summary>Small helpers every part of the game leans on: delayed calls, time strings, vectors, layout.</summary>
public static class ToolUtils
{
    /// <summary>
    /// True unless the device has no network at all; carrier data and a local network both count. The
    /// rewarded adverts ask before showing one, and advert failures use it to tell "no internet" apart
    /// from "nothing to show".
    /// </summary>
    public static bool IsInternetAvailable()
        => Application.internetReachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Calls <paramref name="functionWantDelay"/> once after <paramref name="timeDelay"/> seconds of game
    /// time, as a routine owned by <paramref name="owner"/>: stopping the owner's routines, deactivating it
    /// or destroying it cancels the call. Keep the handle to cancel it with <c>owner.StopCoroutine</c>.
    /// Even a delay of 0 calls back on a later frame, never from inside this call.
    /// </summary>
    public static Coroutine? DelayFunction(Component owner, Action? functionWantDelay, float timeDelay)
    {
        if (!Component.IsAlive(owner))
        {
            Log.Warning("DelayFunction: the owner is missing or destroyed; the call is dropped");
            return null;
        }
        return owner.StartCoroutine(IEWait(functionWantDelay, timeDelay));
    }

    /// <summary>Waits <paramref name="timeDelay"/> seconds of game time, then calls the callback if there is one.</summary>
    public static IEnumerator IEWait(Action? functionWantDelay, float timeDelay)
    {
        yield return new WaitForSeconds(timeDelay);
        functionWantDelay?.Invoke();
    }

    /// <summary>
    /// Seconds as "hh : mm : ss" with the chosen parts, each at least two digits (hours past 99 keep all
    /// their digits), joined by <paramref name="separator"/>. A negative count shows as zero: a countdown
    /// that overshoots must not show "-1".
    /// </summary>
    public static string ConvertIntToTimeString(int timer, string separator = " : ", bool isShowHour = true, bool isShowMinute = true, bool isShowSec = true)
    {
        if (timer < 0) timer = 0;
        separator ??= "";
        int hours = timer / 3600;
        int minutes = timer % 3600 / 60;
        int seconds = timer % 60;

        // At most "2147483647"-sized hours plus two pairs and two separators: one string, no pieces.
        var text = new DefaultInterpolatedStringHandler(0, 0, CultureInfo.InvariantCulture, stackalloc char[64]);
        bool any = false;
        if (isShowHour) { text.AppendFormatted(hours, "00"); any = true; }
        if (isShowMinute)
        {
            if (any) text.AppendLiteral(separator);
            text.AppendFormatted(minutes, "00");
            any = true;
        }
        if (isShowSec)
        {
            if (any) text.AppendLiteral(separator);
            text.AppendFormatted(seconds, "00");
        }
        return text.ToStringAndClear();
    }

    /// <summary><paramref name="originalVector"/> turned by <paramref name="angle"/> degrees about <paramref name="upperAxis"/>.</summary>
    public static Vector3 GetVectorByRotateVectorWithAngle(Vector3 originalVector, float angle, Vector3 upperAxis)
    {
        // No axis means no turn (rather than a vector of NaNs).
        if (upperAxis.LengthSquared() < 1e-12f) return originalVector;
        return Vector3.Transform(originalVector, VectorMath.AngleAxis(angle, upperAxis));
    }

    /// <summary>Walkable area mask of the level's navigation mesh.</summary>
    const int WalkableAreaMask = 1;

    /// <summary>
    /// A random walkable point near <paramref name="originPosition"/>: a point drawn uniformly inside the ball of
    /// <paramref name="radius"/> around it, moved to the nearest point of the navigation mesh within
    /// <paramref name="radius"/>. The zero vector when there is none; callers treat (0, 0, 0) as "no point".
    /// </summary>
    public static Vector3 RandomNavmeshLocation(Vector3 originPosition, float radius)
    {
        Vector3 randomDirection = Rng.insideUnitSphere * radius + originPosition;
        return NavMesh.SamplePosition(randomDirection, out NavMeshHit hit, radius, WalkableAreaMask)
            ? hit.position
            : Vector3.Zero;
    }

    /// <summary>The nearest point of the navigation mesh within <paramref name="radius"/> (3D) of <paramref name="position"/>, if any.</summary>
    public static Vector3? GetClosestPointValidOnNavmesh(Vector3 position, float radius)
        => NavMesh.SamplePosition(position, out NavMeshHit hit, radius, WalkableAreaMask) ? hit.position : null;

    /// <summary>
    /// Pixels reserved at the bottom of the screen for a banner advert: 60 density-independent pixels
    /// (160 dpi baseline), rounded to the nearest whole pixel with halves to even.
    /// </summary>
    public static float GetBannerHeight()
        => (float)Math.Round(Screen.dpi * 60.0 / 160.0, MidpointRounding.ToEven);
}
