/*
 * Start measures the screen, then takes one of two paths by panelType. The full-screen path sizes
 * the rect through SizeToScreen; the other stretches it over its parent and insets top and bottom
 * on a notched phone. Nothing is recomputed later, so a resize leaves the layout as it was.
 */
using System.Numerics;
using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;

namespace Tallomir.Game.Presentation;

/// <summary>
/// Lays a panel out once when it starts: a safe-area panel keeps clear of the notch of a tall phone, a full-screen
/// panel is sized to the whole screen.
/// </summary>
public sealed class SafeAreaManager : MonoBehaviour
{
    public enum PanelType
    {
        SafeAreaPanel = 0,
        FullScreenPanel = 1,
    }

    public float SafeAreaMargin;
    public Canvas? mainCanvas;
    public RectTransform? panel;
    public double screenRatio;
    public PanelType panelType;

    protected override void Start()
    {
        // Overwrites any value set in the scene; of the public fields only panelType is taken as
        // configured.
        SafeAreaMargin = 60f;
        screenRatio = (double)Tallomir.Engine.Screen.Height / Tallomir.Engine.Screen.Width;
        mainCanvas = FindObjectOfType<Canvas>();
        panel = Transform as RectTransform;
        if (panel == null) return;

        // Height over width: 2436 by 1125 gives about 2.17 and passes, 1920 by 1080 gives 1.78 and
        // does not.
        var notched = PlatformInfo.DeviceModel.Contains("iPhone", StringComparison.Ordinal) && screenRatio > 2.1 && screenRatio < 2.2;
        if (panelType == PanelType.FullScreenPanel)
        {
            SizeToScreen(panel);
            return;
        }
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.OffsetMin = notched ? new Vector2(0, SafeAreaMargin) : Vector2.Zero;
        panel.OffsetMax = notched ? new Vector2(0, -SafeAreaMargin) : Vector2.Zero;
    }

    private void SizeToScreen(RectTransform rect)
    {
        // Turns pixels into canvas units: 1125 pixels at scale 3 become 375.
        var scale = mainCanvas?.ScaleFactor ?? 1f;
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, Tallomir.Engine.Screen.Width / scale);
        rect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, Tallomir.Engine.Screen.Height / scale);
    }
}
