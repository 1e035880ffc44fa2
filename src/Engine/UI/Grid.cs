using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Lays its children out in cells, in sibling order, from its own origin: the first cell's pivot at (0, 0), the
/// next one a cell width to the right (or a cell height down), wrapping after <see cref="MaxPerLine"/> (0: never).
/// Inactive children take no cell unless <see cref="HideInactive"/> is off. Lays out when enabled, when told to,
/// and after a frame in which <see cref="RepositionNow"/> was set.
/// </summary>
public sealed class Grid : Behaviour
{
    private bool _repositionNow;

    public GridArrangement Arrangement { get; set; }

    public float CellWidth { get; set; } = 200f;

    public float CellHeight { get; set; } = 200f;

    public int MaxPerLine { get; set; }

    public bool HideInactive { get; set; } = true;

    /// <summary>Each line centred on the origin along its direction, instead of starting there.</summary>
    public bool Centred { get; set; }

    /// <summary>Asks for a layout in the UI pass of this frame.</summary>
    public bool RepositionNow
    {
        get => _repositionNow;
        set
        {
            if (value && !_repositionNow)
            {
                UiSystem.QueueReposition(this);
            }
            _repositionNow = value;
        }
    }

    public void Reposition()
    {
        _repositionNow = false;
        Transform t = Transform;
        int cells = 0;
        if (Centred)
        {
            for (int i = 0; i < t.ChildCount; i++)
            {
                if (TakesCell(t.GetChild(i)))
                {
                    cells++;
                }
            }
        }
        int cell = 0;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Transform child = t.GetChild(i);
            if (!TakesCell(child))
            {
                continue;
            }
            int line = MaxPerLine > 0 ? cell / MaxPerLine : 0;
            float place = MaxPerLine > 0 ? cell % MaxPerLine : cell;
            if (Centred)
            {
                int inLine = MaxPerLine > 0 ? System.Math.Min(MaxPerLine, cells - (line * MaxPerLine)) : cells;
                place -= (inLine - 1) * 0.5f;
            }
            Vector3 at = Arrangement == GridArrangement.Horizontal
                ? new Vector3(place * CellWidth, 0f - (line * CellHeight), child.LocalPosition.Z)
                : new Vector3(line * CellWidth, 0f - (place * CellHeight), child.LocalPosition.Z);
            child.LocalPosition = at;
            cell++;
        }
    }

    protected override void OnEnable() => Reposition();

    private bool TakesCell(Transform child) => !HideInactive || child.GameObject.ActiveSelf;
}
