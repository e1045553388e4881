using System.Globalization;
using Vantrolen.Platform;

namespace Vantrolen.Game;

/// <summary>
/// The settings panel: a sensitivity slider, a graphics quality slider (1 to 4) and the way-marker
/// switch. Opening it shows the stored values; saving applies the sensitivity to the control kit's
/// look pad, stores the values, sets the resolution of the quality level full screen and closes the panel.
/// </summary>
public sealed class Licin : Component
{
    public const string SensitivityKey = "licin";
    public const float DefaultSensitivity = 12f;

    public TouchPad? kitTouchPad;
    public Slider? slider;
    public Slider? sliderG;

    /// <summary>The label of the way-marker switch; without one the stored setting stays as it is.</summary>
    public Label? markerLabel;

    private bool markersOn = true;

    // The language the way-marker label was last written in: a panel hidden with Back and shown
    // again after the player switched language writes it anew.
    private string? markerLanguage;

    // Once in the panel's life; the open button replaces a panel hidden with Back by a new one, so
    // every opening shows the values saved last.
    protected override void Awake()
    {
        // A panel spawned from a template cannot name the scene's look pad; it takes the pad of
        // the scene's look area when there is one, so that saving turns the view at the new speed.
        kitTouchPad ??= MyTouchpad.instance?.kitTouchPad;
        var prefs = Engine.Prefs;
        if (slider is not null)
        {
            slider.value = prefs.GetFloat(SensitivityKey, DefaultSensitivity);
        }

        if (sliderG is not null)
        {
            sliderG.value = prefs.GetInt(GraphicsQuality.PrefKey, GraphicsQuality.DefaultLevel);
        }

        markersOn = WayMarker.IsOn(prefs);
        ShowMarkerSetting();
    }

    protected override void Update()
    {
        if (markerLanguage != GameLanguage.gl?.currentLanguage)
        {
            ShowMarkerSetting();
        }
    }

    /// <summary>Switches the way markers on or off; saving stores the choice.</summary>
    public void ToggleMarkers()
    {
        markersOn = !markersOn;
        ShowMarkerSetting();
    }

    private void ShowMarkerSetting()
    {
        if (markerLabel is null)
        {
            return;
        }

        markerLanguage = GameLanguage.gl?.currentLanguage;
        var en = markersOn ? "Way markers: on" : "Way markers: off";
        var id = markersOn ? "Penanda arah: nyala" : "Penanda arah: mati";
        markerLabel.text = GameLanguage.gl is { } language ? language.SayIdEn(id, en) : en;
    }

    /// <summary>Applies and stores the settings, then closes the panel.</summary>
    public void SaveChanges()
    {
        // Without a sensitivity slider the stored value stays as it is.
        var prefs = Engine.Prefs;
        var v = slider?.Value ?? prefs.GetFloat(SensitivityKey, DefaultSensitivity);
        Log.Info("Slider value = " + v.ToString(CultureInfo.InvariantCulture));
        if (kitTouchPad is not null)
        {
            kitTouchPad.horizontalSpeed = v;
            kitTouchPad.verticalSpeed = v;
        }

        prefs.SetFloat(SensitivityKey, v);
        if (markerLabel is not null)
        {
            prefs.SetInt(WayMarker.PrefKey, markersOn ? 1 : 0);
        }

        if (sliderG is not null)
        {
            var quality = sliderG.Value;
            prefs.SetInt(GraphicsQuality.PrefKey, (int)quality);
            var app = Engine.App;
            // Only exactly 1, 2, 3 or 4 picks a resolution; other values leave it as it is.
            var whole = quality == MathF.Truncate(quality) && quality is >= 1 and <= 4;
            if (whole && GraphicsQuality.ResolutionFor((int)quality, app.NativeWidth, app.NativeHeight) is { } size)
            {
                app.SetResolution(size.Width, size.Height, fullScreen: true);
            }
        }

        GameObject.Destroy();
    }

    /// <summary>Shows <paramref name="go"/> when hidden and hides it when shown.</summary>
    public void ToggleGo(GameObject? target) => target?.SetActive(!target.ActiveSelf);
}
