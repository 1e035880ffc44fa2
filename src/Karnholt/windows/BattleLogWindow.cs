/*
 * Keeps a list of pooled rows in step with kill events. Each event spawns a row, appends it and
 * starts its fade; when the fade ends the row marks itself inactive and calls back, and the window
 * then recycles inactive rows and lays out the rest. List order is screen order, so both adding
 * and removing must be followed by UpdatePositions.
 */
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>The kill feed: a row per kill, the oldest on top; each stays 4 s, fades over a second, and the rows below move up.</summary>
public sealed class BattleLogWindow : Window
{
    public const float YHeight = 35f;
    public const float RowScale = 0.8f;

    private readonly List<BattleLogWindowItem> _data = new();
    private readonly EventObserver<BattleLogEvent> _battleLogObserver = new();
    /// <summary>
    /// One delegate, created at the first kill and handed to each row, so later kills allocate no
    /// new one.
    /// </summary>
    private System.Action? _onItemAnimationDone;

    /// <summary>Template data.</summary>
    public Template? ItemPrefab { get; set; }

    public Transform? Container { get; set; }

    public IReadOnlyList<BattleLogWindowItem> Rows => _data;

    protected override void OnShow(BaseWindowArgs? args)
    {
        PooledRows.Prepare(ItemPrefab);
        _battleLogObserver.Subscribe(OnBattleLog);
        // Hiding leaves the rows in the list, so leftovers from the previous show go back to the
        // pool here.
        PooledRows.RecycleAll(_data);
    }

    protected override void OnHide() => _battleLogObserver.Unsubscribe();

    /// <summary>
    /// A window destroyed without being hidden first must still drop its subscription.
    /// </summary>
    protected override void OnDestroy() => OnHide();

    public void HandleSetup(string killer, string victim)
    {
        if (ItemPrefab == null || Container == null || IsDestroyed)
        {
            return;
        }
        GameObject row = ObjectPools.Spawn(ItemPrefab, Container);
        row.Transform.LocalScale = new Vector3(RowScale);
        BattleLogWindowItem item = row.GetComponent<BattleLogWindowItem>()!;
        _data.Add(item);
        item.Settup(killer, victim, _onItemAnimationDone ??= OnItemAnimationDone);
        UpdatePositions();
    }

    private void OnBattleLog(BattleLogEvent e) => HandleSetup(e.Player1, e.Player2);

    private void OnItemAnimationDone()
    {
        if (IsDestroyed)
        {
            return;
        }
        // The callback does not say which row finished, so the whole list is swept. Going
        // backwards keeps the remaining indexes valid after RemoveAt.
        for (int i = _data.Count - 1; i >= 0; i--)
        {
            if (!_data[i].Active)
            {
                ObjectPools.Recycle(_data[i].GameObject);
                _data.RemoveAt(i);
            }
        }
        UpdatePositions();
    }

    private void UpdatePositions()
    {
        for (int i = 0; i < _data.Count; i++)
        {
            // Rows 0, 1 and 2 sit at y 0, -35 and -70; RowScale does not shrink this spacing.
            _data[i].Transform.LocalPosition = new Vector3(0f, -YHeight * i, 0f);
        }
    }
}

/// <summary>One kill of the feed: the killer's and the victim's names; its fade stops when the row goes back to its pool.</summary>
public sealed class BattleLogWindowItem : Behaviour
{
    public const float StayTime = 4f;

    private System.Action? _onItemAnimationDone;

    public bool Active { get; private set; }

    /// <summary>Template data.</summary>
    public Label? TextKiller { get; set; }

    public Label? TextVictim { get; set; }

    public Sprite? SpriteIcon { get; set; }

    public Panel? Panel { get; set; }

    public void Settup(string killer, string victim, System.Action onItemAnimationDone)
    {
        Active = true;
        _onItemAnimationDone = onItemAnimationDone;
        Panel ??= GetComponent<Panel>();
        if (Panel != null)
        {
            Panel.Alpha = 1f;
        }
        if (TextKiller != null)
        {
            TextKiller.Text = killer;
        }
        if (TextVictim != null)
        {
            TextVictim.Text = victim;
        }
        // A pooled row may carry a routine from its last use, which would otherwise fade the new
        // text early.
        StopAllRoutines();
        StartRoutine(Fade());
    }

    private IEnumerator Fade()
    {
        yield return new WaitSeconds(StayTime);
        float t = 0f;
        while (true)
        {
            // Alpha is 1 - t, so it reaches 0 once t has grown to 1, one second after the wait.
            t += Time.FixedDeltaTime;
            float alpha = System.Math.Clamp(1f - t, 0f, 1f);
            if (Panel != null)
            {
                Panel.Alpha = alpha;
            }
            if (alpha <= 0f)
            {
                break;
            }
            yield return WaitPhysicsStep.Instance;
        }
        // Must be cleared before the callback, whose sweep recycles just the inactive rows. The
        // call comes last because the row may be back in its pool when it returns.
        Active = false;
        _onItemAnimationDone?.Invoke();
    }
}
