using System.Numerics;
using Lumo.Engine;

namespace LumoFruits;

/// <summary>
/// The animated on/off switch of the settings panel: a coloured track, a handle that slides from end to
/// end and two icons that cross-fade. The owner gives it a state and a callback; a tap, carried out in the
/// next frame, flips the state, tells the callback, plays the click and animates. It stores nothing itself.
/// </summary>
public sealed class ToggleController : Component
{
    public const float AnimationSeconds = 0.4f;

    public bool isOn;
    public bool isEnable = true;
    public Color onColorBg = Palette.Leaf;
    public Color offColorBg = Color.FromHex("#c9c3bb");
    public Color NoEnableBg = Color.FromHex("#9a9a9a");
    public UiImage? toggleBgImage;
    public UiRect? toggle;
    public GameObject? handle;
    public UiRect? handleTransform;
    public UiButton? SwitchButton;
    public float handleSize;
    public float onPosX;
    public float offPosX;
    public float handleOffset;
    public GameObject? onIcon;
    public GameObject? offIcon;
    public bool switching;
    public Action<bool>? onTogglePressed;

    // The tap waits for the frame after it, whatever the order in which this frame's work runs.
    private long switchingFrame;

    public void Initialize(bool isOn, Action<bool>? onTogglePressed)
    {
        FirstInit();
        this.isOn = isOn;
        this.onTogglePressed = onTogglePressed;
        // A tap left pending when the panel closed must not flip the switch when it opens again, and a flip
        // still animating must not carry on over the state shown now.
        switching = false;
        KillAnimations();
        if (isOn)
        {
            if (toggleBgImage != null) toggleBgImage.Color = onColorBg;
            PlaceHandle(onPosX);
            onIcon?.SetActive(true);
            offIcon?.SetActive(false);
            SmoothTransparency(onIcon, 0f, 1f);
            SmoothTransparency(offIcon, 1f, 0f);
        }
        else
        {
            if (toggleBgImage != null) toggleBgImage.Color = offColorBg;
            PlaceHandle(offPosX);
            onIcon?.SetActive(false);
            offIcon?.SetActive(true);
            SmoothTransparency(onIcon, 1f, 0f);
            SmoothTransparency(offIcon, 0f, 1f);
        }
    }

    public void FirstInit()
    {
        handleTransform = handle?.GetComponent<UiRect>();
        handleSize = Width(handleTransform);
        onPosX = Width(toggle) * 0.5f - handleSize * 0.5f - handleOffset;
        offPosX = -onPosX;
    }

    /// <summary>The tap (the switch button's click).</summary>
    public void Switching()
    {
        if (!isEnable) return;
        if (!switching) switchingFrame = Engine.Clock.FrameCount;
        switching = true;
    }

    public void Toggle(bool toggleStatus)
    {
        if (onIcon != null && offIcon != null && (!onIcon.ActiveSelf || !offIcon.ActiveSelf))
        {
            // From now on only their opacity tells them apart.
            onIcon.SetActive(true);
            offIcon.SetActive(true);
        }
        StopSwitching();
        if (toggleStatus)
        {
            SmoothColor(offColorBg);
            SmoothTransparency(onIcon, 1f, 0f);
            SmoothTransparency(offIcon, 0f, 1f);
            SmoothMove(onPosX, offPosX);
        }
        else
        {
            SmoothColor(onColorBg);
            SmoothTransparency(onIcon, 0f, 1f);
            SmoothTransparency(offIcon, 1f, 0f);
            SmoothMove(offPosX, onPosX);
        }
    }

    public void StopSwitching()
    {
        switching = false;
        isOn = !isOn;
        DoYourStaff();
    }

    public void DoYourStaff()
    {
        Engine.Log.Info($"{Name} isOn: {isOn}");
        onTogglePressed?.Invoke(isOn);
        AudioController.In(Engine)?.PlaySound(SoundType.Click);
    }

    public void SmoothMove(float startPosX, float endPosX)
    {
        var t = HandleTransform;
        if (t is null) return;
        t.DoKill();
        t.DoLocalMove(new Vector3((endPosX - startPosX) * 0.5f, 0, 0), AnimationSeconds).SetEase(Ease.OutQuad);
    }

    public void SmoothColor(Color endCol)
    {
        if (toggleBgImage is null) return;
        toggleBgImage.DoKill();
        toggleBgImage.DoColor(endCol, AnimationSeconds).SetEase(Ease.OutQuad);
    }

    public void SmoothTransparency(GameObject? alphaObj, float startAlpha, float endAlpha)
    {
        var group = alphaObj?.GetComponent<CanvasGroup>();
        if (group is null) return;
        group.DoKill();
        Tweens.To(() => group.Alpha, a => group.Alpha = a, endAlpha, AnimationSeconds, group);
    }

    protected override void Update()
    {
        if (!isEnable)
        {
            if (toggleBgImage != null) toggleBgImage.Color = NoEnableBg;
            onIcon?.SetActive(false);
            if (offIcon != null)
            {
                offIcon.SetActive(true);
                // The off icon may have faded out with an earlier flip; greyed, it must be seen.
                if (offIcon.GetComponent<CanvasGroup>() is { } g)
                {
                    g.DoKill();
                    g.Alpha = 1f;
                }
            }
            return;
        }
        if (switching && Engine.Clock.FrameCount > switchingFrame) Toggle(isOn);
    }

    private Transform? HandleTransform => handleTransform?.Transform ?? handle?.Transform;

    private void PlaceHandle(float x)
    {
        var t = HandleTransform;
        if (t is null) return;
        t.LocalPosition = new Vector3(x, 0, 0);
    }

    private void KillAnimations()
    {
        HandleTransform?.DoKill();
        toggleBgImage?.DoKill();
        onIcon?.GetComponent<CanvasGroup>()?.DoKill();
        offIcon?.GetComponent<CanvasGroup>()?.DoKill();
    }

    private static float Width(UiRect? r) => r is null ? 0f : r.AnchorMin.X == r.AnchorMax.X ? r.SizeDelta.X : r.Size.X;
}
