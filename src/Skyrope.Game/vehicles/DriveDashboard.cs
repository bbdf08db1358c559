/*
 * Copies a car's speed, gear and active aids into three text fields every frame, rewriting a field
 * only when its value differs from the one last shown.
 */
using System.Globalization;
using Skyrope.Platform.Core;
using Skyrope.Platform.UI;
using Skyrope.Platform.VehicleKit;

namespace Skyrope.Game.vehicles;

/// <summary>The driver's read-out: speed in km/h, the gear (R, N, 1…) and the driving aids at work.</summary>
public sealed class DriveDashboard : Component
{
    public CarController? car;
    public UiText? speedText;
    public UiText? gearText;
    public UiText? aidsText;

    /// <summary>
    /// These start at values that force a first write: gear uses int.MinValue because negative
    /// gears are real (R), and the aids mask only runs from 0 to 7.
    /// </summary>
    [NonSerialized] private int _shownSpeed = -1, _shownGear = int.MinValue, _shownAids = -1;

    protected override void OnFrame()
    {
        var c = car;
        if (c == null) return;
        int kmh = (int)MathF.Round(c.speed);
        if (speedText != null && kmh != _shownSpeed)
        {
            _shownSpeed = kmh;
            speedText.Text = kmh.ToString(CultureInfo.InvariantCulture);
        }
        if (gearText != null && c.currentGear != _shownGear)
        {
            _shownGear = c.currentGear;
            gearText.Text = c.currentGear < 0 ? "R" : c.currentGear == 0 ? "N" : c.currentGear.ToString(CultureInfo.InvariantCulture);
        }
        // One bit per aid lets a single compare spot a change; ABS with ESP gives 1 | 4 = 5, shown
        // as "ABS  ESP".
        int aids = (c.AbsActive ? 1 : 0) | (c.TcsActive ? 2 : 0) | (c.EspActive ? 4 : 0);
        if (aidsText != null && aids != _shownAids)
        {
            _shownAids = aids;
            aidsText.Text = aids == 0 ? "" : string.Join("  ", new[] { (aids & 1) != 0 ? "ABS" : null, (aids & 2) != 0 ? "TCS" : null, (aids & 4) != 0 ? "ESP" : null }.Where(s => s != null));
        }
    }
}
