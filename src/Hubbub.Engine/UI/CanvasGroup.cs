namespace Hubbub.Engine.UI;

/// <summary>
/// Groups a subtree: its <see cref="Alpha"/> multiplies the opacity of everything below, and it
/// can switch off interaction and pointer hits for the whole subtree.
/// </summary>
public sealed class CanvasGroup : Component
{
    /// <summary>Opacity multiplied into the subtree, 0..1.</summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>Whether widgets below react.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether the subtree takes part in pointer hit tests.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}
