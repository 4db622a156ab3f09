using BrickVolley.Engine;
using BrickVolley.UI.Visuals;

namespace BrickVolley.UI;

/// <summary>
/// Tells the player once that progress is not reaching the disk: a small banner over whatever is on
/// screen, "Progress cannot be saved: …". The store goes on trying at every save; once a save gets
/// through, a later failure is told again.
/// </summary>
public class SaveProblemToast : Toast
{
    public const string Prefix = "Progress cannot be saved: ";

    /// <summary>How long the banner stays before it slides away.</summary>
    public const float HoldSeconds = 6f;

    protected override float Hold => HoldSeconds;

    private bool told;

    /// <summary>Times the banner was shown in this run.</summary>
    public int TimesShown { get; private set; }

    /// <summary>Builds the banner, hidden, at the top of the canvas.</summary>
    public static SaveProblemToast Build(Transform canvas) =>
        Build<SaveProblemToast>(canvas, "SaveProblemToast", 800, 260, Theme.Danger, Art.IconClose, Theme.Danger);

    protected override void Update()
    {
        string? problem = EngineContext.Current.Settings.WriteError;
        if (problem == null) told = false;
        else if (!told)
        {
            told = true;
            TimesShown++;
            Log.Warning(Prefix + problem);
            Show(Prefix + problem);
        }
        Advance();
    }
}
