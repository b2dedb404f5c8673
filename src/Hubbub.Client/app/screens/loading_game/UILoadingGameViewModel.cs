namespace Hubbub.Client.App.Screens;

public class UILoadingGameViewModel : ViewModelBase
{
    private float loadProgress;

    /// <summary>Progress of the game's template load, 0 to 1.</summary>
    public float LoadProgress
    {
        get => loadProgress;
        set => SetProperty(ref loadProgress, value);
    }

    /// <summary>The percentage as shown: progress × 100 as a float with up to 7 significant digits, then "%".</summary>
    public static string FormatPercent(float progress) =>
        (progress * 100f).ToString("G7", System.Globalization.CultureInfo.InvariantCulture) + "%";
}
