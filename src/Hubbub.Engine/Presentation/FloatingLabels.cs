using System.Numerics;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Presentation;

/// <summary>
/// Labels that rise from a point and fade ("+5" over a caught candy). The labels are a fixed set
/// of child objects made when the pool wakes; showing one reuses the oldest, so nothing is made
/// while a game runs. The text's height stays as built: the renderer keeps one font size per
/// height, and a label that grew as it rose would make a new size every frame.
/// </summary>
public sealed class FloatingLabels : Component
{
    /// <summary>Labels shown at once at most.</summary>
    public const int Size = 12;

    /// <summary>How long a label shows, in seconds.</summary>
    public const float Life = 1.1f;

    /// <summary>How far a label rises over its life, in world units.</summary>
    public const float Rise = 1.3f;

    private readonly SceneObject[] labels = new SceneObject[Size];
    private readonly WorldText[] texts = new WorldText[Size];
    private readonly Vector2[] from = new Vector2[Size];
    private readonly float[] age = new float[Size];
    private readonly Color[] colors = new Color[Size];
    private int next;

    /// <summary>Height of the labels' text, in world units.</summary>
    public float TextHeight { get; init; } = 0.62f;

    /// <summary>Draw order: over the players and their tags.</summary>
    public int SortingOrder { get; init; } = 50;

    /// <summary>Labels showing now.</summary>
    public int Showing
    {
        get
        {
            var n = 0;
            for (var i = 0; i < Size; i++)
            {
                if (labels[i] != null && labels[i].ActiveSelf) n++;
            }
            return n;
        }
    }

    /// <inheritdoc />
    public override void Awake()
    {
        for (var i = 0; i < Size; i++)
        {
            var label = new SceneObject("label");
            label.SetParent(Object);
            texts[i] = label.AddComponent(new WorldText { Height = TextHeight, SortingOrder = SortingOrder, Outline = Color.FromBytes(30, 24, 40) });
            label.SetActive(false);
            labels[i] = label;
            age[i] = Life;
        }
    }

    /// <summary>Shows <paramref name="text"/> rising from <paramref name="at"/> in <paramref name="color"/>.</summary>
    public void Show(string text, Vector2 at, Color color)
    {
        if (labels[0] == null) return;
        var i = next;
        next = (next + 1) % Size;
        texts[i].Content = text;
        texts[i].Color = color;
        colors[i] = color;
        from[i] = at;
        age[i] = 0;
        labels[i].Transform.Position = new Vector3(at, 0);
        if (!labels[i].ActiveSelf) labels[i].SetActive(true);
    }

    /// <summary>The text of the label shown last, or null.</summary>
    public string? Last
    {
        get
        {
            var i = (next + Size - 1) % Size;
            return labels[i] != null && labels[i].ActiveSelf ? texts[i].Content : null;
        }
    }

    /// <inheritdoc />
    public override void Update() => Step((float)(Scene?.DeltaTime ?? 0));

    /// <summary>Moves the labels on by <paramref name="seconds"/>.</summary>
    public void Step(float seconds)
    {
        if (seconds <= 0) return;
        for (var i = 0; i < Size; i++)
        {
            var label = labels[i];
            if (label == null || !label.ActiveSelf) continue;
            age[i] += System.Math.Min(seconds, 0.1f);
            var t = age[i] / Life;
            if (t >= 1)
            {
                label.SetActive(false);
                continue;
            }
            // Quick at first, then easing to a stop; fading over the last 40 %.
            var rise = Rise * (1 - (1 - t) * (1 - t));
            label.Transform.Position = new Vector3(from[i].X, from[i].Y + rise, 0);
            var alpha = t < 0.6f ? 1 : 1 - (t - 0.6f) / 0.4f;
            texts[i].Color = colors[i].WithAlpha(colors[i].A * alpha);
            texts[i].Outline = Color.FromBytes(30, 24, 40).WithAlpha(alpha);
        }
    }
}
