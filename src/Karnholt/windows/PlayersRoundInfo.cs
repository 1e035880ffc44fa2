using System.Collections.Generic;
using System.Numerics;
using Core;
using Engine;

namespace Karnholt;

/// <summary>The battle popup that keeps one overhead panel per character on the map, made and removed with its character.</summary>
public sealed class PlayersRoundInfo : Window
{
    public const float ItemScale = 0.95f;

    private readonly Dictionary<CharacterModel, PlayersRoundInfoItem> _uiItems = new();
    private readonly EventObserver<CharacterEvent> _onCharacterEvent = new();

    /// <summary>Template data.</summary>
    public Transform? Container { get; set; }

    public Template? ItemPrefab { get; set; }

    public int Count => _uiItems.Count;

    public PlayersRoundInfoItem? ItemOf(CharacterModel model) => _uiItems.GetValueOrDefault(model);

    protected override void OnShow(BaseWindowArgs? args)
    {
        PooledRows.Prepare(ItemPrefab);
        _onCharacterEvent.Subscribe(OnCharacterEvent);
        CharactersMapManager? characters = CharactersMapManager.Instance;
        if (characters != null)
        {
            foreach (CharacterModel model in characters.CharactersOnMap)
            {
                CreateItem(model);
            }
        }
    }

    protected override void OnHide()
    {
        _onCharacterEvent.Unsubscribe();
        foreach (PlayersRoundInfoItem item in _uiItems.Values)
        {
            Remove(item);
        }
        _uiItems.Clear();
    }

    protected override void OnDestroy() => OnHide();

    private void OnCharacterEvent(CharacterEvent e)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (e.CurrentType == CharacterEvent.Type.CharacterCreated)
        {
            CreateItem(e.CharacterModel);
        }
        else if (_uiItems.Remove(e.CharacterModel, out PlayersRoundInfoItem? item))
        {
            Remove(item);
        }
    }

    private void CreateItem(CharacterModel model)
    {
        if (ItemPrefab == null || Container == null)
        {
            return;
        }
        // A second item for the same character replaces the first, which goes rather than lingering on screen.
        if (_uiItems.Remove(model, out PlayersRoundInfoItem? old))
        {
            Remove(old);
        }
        PlayersRoundInfoItem item = ObjectPools.Spawn<PlayersRoundInfoItem>(ItemPrefab, Container);
        item.Transform.LocalScale = new Vector3(ItemScale);
        item.Reset();
        item.Model = model;
        _uiItems[model] = item;
    }

    /// <summary>Detached from its character before it goes, so no later hit reaches it.</summary>
    private static void Remove(PlayersRoundInfoItem item)
    {
        item.Reset();
        ObjectPools.Recycle(item.GameObject);
    }
}
