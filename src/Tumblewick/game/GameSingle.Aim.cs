using System.Numerics;
using Tumblewick.Platform;

namespace Tumblewick;

/// <summary>
/// Aiming without a finger on the field: the keyboard and the pad turn the guide step by step and
/// shoot along it; a pointer aim under way can be called off. The same locks hold as for touches.
/// </summary>
public partial class GameSingle
{
    /// <summary>The guide's length while keys aim: as a finger two thirds down the field would make it.</summary>
    private const float KeyAimHeight = -3.2f;

    /// <summary>How far to the side keys may turn the aim: as far as a drag to the field's edge.</summary>
    private const float DefaultFieldEdge = 3.6f;

    private float angleBeforePress = 270f;

    /// <summary>The guide's direction in degrees (270 straight down), kept from round to round.</summary>
    public float AimAngle
    {
        get
        {
            float a = (topWidget.dotEmiter.rotation - 90f) % 360f;
            return a < 0f ? a + 360f : a;
        }
    }

    /// <summary>A new shot may be aimed now: the game runs, the round is over and nothing has been shot yet.</summary>
    public bool AimOpen => status == PLAYSTATUS.RUN && !lockTouch && !topWidget.isShot;

    /// <summary>The aim's reach on either side: the angles a drag to the field's left and right edges gives.</summary>
    public (float Min, float Max) AimRange
    {
        get
        {
            float edge = escapeHalfWidth is > 0f and < 100f ? escapeHalfWidth : DefaultFieldEdge;
            float max = utils.xAxleVTD(GetAimDirection(new Vector3(edge, 0f, 0f), true));
            return (540f - max, max);
        }
    }

    /// <summary>Shows the guide where the aim stands; false (nothing shown) while aiming is closed.</summary>
    public bool ShowKeyAim()
    {
        if (!AimOpen) return false;
        topWidget.SwitchEmiter(true);
        topWidget.UpdateEmiter(AimAngle, KeyAimHeight);
        return true;
    }

    /// <summary>Turns the aim by <paramref name="degrees"/> (positive toward the right), within <see cref="AimRange"/>, and shows the guide.</summary>
    public bool TurnAim(float degrees)
    {
        if (!AimOpen) return false;
        var (min, max) = AimRange;
        float angle = Math.Clamp(AimAngle + degrees, min, max);
        topWidget.SwitchEmiter(true);
        topWidget.UpdateEmiter(angle, KeyAimHeight);
        return true;
    }

    /// <summary>Shoots along the guide as a release would; false while aiming is closed.</summary>
    public bool ShootAim()
    {
        if (!AimOpen) return false;
        Release();
        return true;
    }

    /// <summary>
    /// Calls off a pointer aim under way: the guide goes back to where it stood before the press
    /// and is hidden, and the press ends without a shot. False when no press is aiming.
    /// </summary>
    public bool CancelAim()
    {
        if (!AimOpen || !touchBase.pressing) return false;
        touchBase.CancelContact();
        topWidget.UpdateEmiter(angleBeforePress, KeyAimHeight);
        topWidget.SwitchEmiter(false);
        return true;
    }

    private void KeepAimForCancel() => angleBeforePress = AimAngle;
}
