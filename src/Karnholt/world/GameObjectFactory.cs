using System;
using System.Buffers;
using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The one place battle entities are made and unmade, and the tables of templates by id that the lobby and the
/// blacksmith use too. It registers every live character by id, by owner and in creation order, and removes the
/// ones the fight updates stopped reporting. Only pickups are pooled; every other object is made new and destroyed
/// when given back.
/// </summary>
public sealed class GameObjectFactory : ImmortalSingleton<GameObjectFactory>
{
    /// <summary>The age, in fight updates, at which an unreported character is removed.</summary>
    public const int MaxUpdateDelta = 5;

    private const int StaticEntityPoolSize = 30;

    private Transform? _characterContainer;
    private Transform? _projectileContainer;
    private Transform? _staticEntityContainer;

    private readonly Array<CharacterBehaviour> _charactersList = new(2 * SimulationConfig.MaxCharactersPerMap);
    private readonly Dictionary<short, CharacterBehaviour> _charactersDictByCharactersId = new();
    private readonly Dictionary<Player, CharacterBehaviour> _charactersDictByPlayer = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<short, ProjectileBehaviour> _projectiles = new();
    private readonly Dictionary<short, StaticEntityBehaviour> _staticEntities = new();

    public Template? CharacterRootPrefab { get; private set; }

    /// <summary>Battle bodies by <see cref="CharacterConfig.BodyPrefabId"/>.</summary>
    public IReadOnlyList<Template?> CharacterBodyPrefabStorage { get; private set; } = [];

    /// <summary>Lobby bodies by <see cref="CharacterConfig.BodyPrefabId"/>.</summary>
    public IReadOnlyList<Template?> CharacterUIBodyPrefabStorage { get; private set; } = [];

    /// <summary>Weapons by <see cref="WeaponConfig.PrefabId"/>.</summary>
    public IReadOnlyList<Template?> WeaponPrefabStorage { get; private set; } = [];

    /// <summary>Projectiles by <see cref="ProjectileConfig.PrefabId"/>.</summary>
    public IReadOnlyList<Template?> ProjectilePrefabStorage { get; private set; } = [];

    /// <summary>Pickups by <see cref="StaticEntityConfig.PrefabId"/>.</summary>
    public IReadOnlyList<Template?> StaticEntitiesPrefabStorage { get; private set; } = [];

    /// <summary>Effects by <see cref="VisualEffect.Type"/>.</summary>
    public IReadOnlyList<Template?> VisualEffectsPrefabStorage { get; private set; } = [];

    public Transform? CharacterContainer => _characterContainer;

    public Transform? ProjectileContainer => _projectileContainer;

    public Transform? StaticEntityContainer => _staticEntityContainer;

    /// <summary>The live characters in creation order, gaps filled by the last.</summary>
    public int CharacterCount => _charactersList.Size;

    public CharacterBehaviour CharacterAt(int index) => _charactersList[index];

    public int ProjectileCount => _projectiles.Count;

    public int StaticEntityCount => _staticEntities.Count;

    /// <summary>The live pickups; its enumerator is a struct, so a walk allocates nothing.</summary>
    public Dictionary<short, StaticEntityBehaviour>.ValueCollection StaticEntities => _staticEntities.Values;

    /// <summary>
    /// Builds a character of <paramref name="config"/> for <paramref name="owner"/> and registers it under
    /// <paramref name="characterId"/>. None without a config, or when building fails: whatever was built is given
    /// back, so no half-made character stays in the scene.
    /// </summary>
    public CharacterBehaviour? CreateCharacter(short characterId, CharacterConfig? config, Player? owner)
    {
        if (config == null)
        {
            Debug.LogError("Character Config Not Setted");
            return null;
        }
        CharacterBehaviour? character = null;
        try
        {
            config.Init();
            GameObject root = ObjectPools.Spawn(Require(CharacterRootPrefab, "character root"), _characterContainer);
            character = root.GetComponent<CharacterBehaviour>();
            if (character == null)
            {
                ObjectPools.Recycle(root);
                throw new InvalidOperationException("The character root template has no character behaviour");
            }
            character.CharacterId = characterId;
            CharacterModel model = character.CharacterModel;
            model.CharacterConfig = config;
            character.CreateGameObject();
            WeaponBehaviour weapon = character.WeaponBehaviour;
            weapon.WeaponConfig = config.WeaponConfig;
            weapon.CreateGameObject();
            model.IsDead = false;
            model.Owner = owner;
            model.CharacterVisual!.WeaponVisual = weapon.WeaponModel.WeaponVisual;

            _charactersDictByCharactersId.Add(characterId, character);
            if (owner != null)
            {
                _charactersDictByPlayer[owner] = character;
            }
            _charactersList.Add(character);
        }
        catch (Exception e)
        {
            Debug.LogError(e);
            if (character != null)
            {
                Unregister(characterId, character, removeFromList: true);
                character.Destroy();
                // A root that had no model to give it back goes too.
                ObjectPools.Recycle(character.GameObject);
            }
            return null;
        }
        if (Hero.Instance.IsActiveFightCharacterId(characterId))
        {
            Hero.Instance.ActiveFightCharacter = character;
        }
        new CharacterEvent(CharacterEvent.Type.CharacterCreated, character.CharacterModel).Launch();
        return character;
    }

    public CharacterBehaviour? GetCharacter(short characterId) => _charactersDictByCharactersId.GetValueOrDefault(characterId);

    /// <summary>The latest character made for the player.</summary>
    public CharacterBehaviour? GetCharacter(Player player) => _charactersDictByPlayer.GetValueOrDefault(player);

    public void DestroyCharacter(short characterId) => DestroyCharacter(characterId, true);

    /// <summary>Unregisters the character, announces it gone, then destroys it; an unknown id does nothing.</summary>
    public void DestroyCharacter(short characterId, bool removeFromList)
    {
        if (!_charactersDictByCharactersId.TryGetValue(characterId, out CharacterBehaviour? character))
        {
            return;
        }
        if (Hero.Instance.IsActiveFightCharacterId(characterId))
        {
            Hero.Instance.ResetActiveFightCharacter();
        }
        Unregister(characterId, character, removeFromList);
        new CharacterEvent(CharacterEvent.Type.CharacterDestroyed, character.CharacterModel).Launch();
        character.Destroy();
    }

    /// <summary>Destroys every character in creation order; an observer that destroys characters meanwhile is safe.</summary>
    public void DestroyAllCharacters()
    {
        int count = _charactersList.Size;
        CharacterBehaviour[] all = ArrayPool<CharacterBehaviour>.Shared.Rent(Math.Max(count, 1));
        for (int i = 0; i < count; i++)
        {
            all[i] = _charactersList[i];
        }
        _charactersList.Clear();
        try
        {
            for (int i = 0; i < count; i++)
            {
                short id = all[i].CharacterModel.NumericIdentity;
                if (ReferenceEquals(GetCharacter(id), all[i]))
                {
                    DestroyCharacter(id, false);
                }
            }
        }
        finally
        {
            Array.Clear(all, 0, count);
            ArrayPool<CharacterBehaviour>.Shared.Return(all);
        }
    }

    /// <summary>
    /// Removes every character whose last report is <see cref="MaxUpdateDelta"/> or more updates away from
    /// <paramref name="updateCounter"/>. Both are 16-bit counters that wrap, so the distance is taken in 16 bits.
    /// </summary>
    public void CheckObjects(short updateCounter)
    {
        int i = 0;
        while (i < _charactersList.Size)
        {
            CharacterBehaviour character = _charactersList[i];
            int age = (short)(character.UpdateCounter - updateCounter);
            if (age > -MaxUpdateDelta && age < MaxUpdateDelta)
            {
                i++;
                continue;
            }
            // Out of the list first, so that observers of the removal may change the list themselves.
            _charactersList.FastRemove(i);
            DestroyCharacter(character.CharacterModel.NumericIdentity, false);
        }
    }

    /// <summary>
    /// Spawns a projectile of <paramref name="config"/> and registers it under <paramref name="projectileId"/>; when it
    /// ends by itself it leaves the registry. An id already registered is refused before anything is spawned.
    /// </summary>
    public ProjectileBehaviour CreateProjectile(short projectileId, ProjectileConfig config)
    {
        ThrowIfTaken(_projectiles, projectileId, "Projectile");
        ProjectileBehaviour projectile = CreateProjectile(config);
        projectile.DieAction = () => DestroyProjectile(projectileId);
        projectile.ProjectileModel!.ProjectileConfig = config;
        AddProjectile(projectileId, projectile);
        return projectile;
    }

    /// <summary>Spawns a projectile of <paramref name="config"/>'s template under the projectile container; registers nothing.</summary>
    public ProjectileBehaviour CreateProjectile(ProjectileConfig config) =>
        ObjectPools.Spawn<ProjectileBehaviour>(Table(ProjectilePrefabStorage, config.PrefabId, "projectile"), _projectileContainer);

    public void AddProjectile(short projectileId, ProjectileBehaviour projectile)
    {
        ThrowIfTaken(_projectiles, projectileId, "Projectile");
        _projectiles.Add(projectileId, projectile);
    }

    public ProjectileBehaviour? GetProjectile(short projectileId) => _projectiles.GetValueOrDefault(projectileId);

    /// <summary>Unregisters the projectile, then destroys it; an unknown id does nothing.</summary>
    public void DestroyProjectile(short projectileId)
    {
        if (_projectiles.Remove(projectileId, out ProjectileBehaviour? projectile))
        {
            projectile.Destroy();
        }
    }

    /// <summary>
    /// Spawns a pickup of <paramref name="config"/> under the pickup container, from its template's pool when it has
    /// one, and registers it under <paramref name="staticEntityId"/>. An id already registered is refused before
    /// anything is spawned.
    /// </summary>
    public StaticEntityBehaviour CreateStaticEntity(short staticEntityId, StaticEntityConfig config)
    {
        ThrowIfTaken(_staticEntities, staticEntityId, "Pickup");
        StaticEntityBehaviour pickup = ObjectPools.Spawn<StaticEntityBehaviour>(Table(StaticEntitiesPrefabStorage, config.PrefabId, "pickup"), _staticEntityContainer);
        pickup.StaticEntityId = staticEntityId;
        pickup.StaticEntityConfig = config;
        _staticEntities.Add(staticEntityId, pickup);
        return pickup;
    }

    public StaticEntityBehaviour? GetStaticEntity(short staticEntityId) => _staticEntities.GetValueOrDefault(staticEntityId);

    /// <summary>Unregisters the pickup, then destroys it (back to its pool); an unknown id does nothing.</summary>
    public void DestroyStaticEntity(short staticEntityId)
    {
        if (_staticEntities.Remove(staticEntityId, out StaticEntityBehaviour? pickup))
        {
            pickup.Destroy();
        }
    }

    /// <summary>Destroys every registered pickup; the registry is emptied first, so a destruction that destroys others meanwhile is safe.</summary>
    public void DestroyAllStaticEntities() => Utils.TakeAll(_staticEntities, static pickup => pickup.Destroy());

    /// <summary>Spawns the effect of <paramref name="type"/> under <paramref name="parent"/>.</summary>
    public VisualEffect CreateVisualEffect(VisualEffect.Type type, Transform parent) =>
        ObjectPools.Spawn<VisualEffect>(Table(VisualEffectsPrefabStorage, (int)type, "effect"), parent);

    public void DestroyVisualEffect(VisualEffect effect) => ObjectPools.Recycle(effect.GameObject);

    public Template GetCharacterPrefab(short bodyPrefabId) => Table(CharacterBodyPrefabStorage, bodyPrefabId, "body");

    public Template GetCharacterUIPrefab(short bodyPrefabId) => Table(CharacterUIBodyPrefabStorage, bodyPrefabId, "lobby body");

    public Template GetWeaponPrefab(short weaponPrefabId) => Table(WeaponPrefabStorage, weaponPrefabId, "weapon");

    /// <summary>The lobby body of the character, spawned under <paramref name="parent"/>.</summary>
    public GameObject CreateCharacterUI(CharacterConfig config, Transform parent) => ObjectPools.Spawn(GetCharacterUIPrefab(config.BodyPrefabId), parent);

    /// <summary>What the template sets: the root template and the tables, each indexed by its template id.</summary>
    internal void SetUp(
        Template characterRoot,
        IReadOnlyList<Template?> bodies,
        IReadOnlyList<Template?> lobbyBodies,
        IReadOnlyList<Template?> weapons,
        IReadOnlyList<Template?> projectiles,
        IReadOnlyList<Template?> staticEntities,
        IReadOnlyList<Template?> effects)
    {
        CharacterRootPrefab = characterRoot;
        CharacterBodyPrefabStorage = bodies;
        CharacterUIBodyPrefabStorage = lobbyBodies;
        WeaponPrefabStorage = weapons;
        ProjectilePrefabStorage = projectiles;
        StaticEntitiesPrefabStorage = staticEntities;
        VisualEffectsPrefabStorage = effects;
    }

    protected override void Awake()
    {
        base.Awake();
        _characterContainer ??= new GameObject("CharacterContainer", Transform).Transform;
        _projectileContainer ??= new GameObject("ProjectileContainer", Transform).Transform;
        if (_staticEntityContainer == null)
        {
            // Pickups come and go all fight long: their copies are made before the first one.
            for (int i = 0; i < StaticEntitiesPrefabStorage.Count; i++)
            {
                Template? pickup = StaticEntitiesPrefabStorage[i];
                if (pickup != null)
                {
                    ObjectPools.CreatePool(pickup, StaticEntityPoolSize);
                }
            }
            _staticEntityContainer = new GameObject("StaticEntityContainer", Transform).Transform;
        }
    }

    private static void ThrowIfTaken<T>(Dictionary<short, T> registry, short id, string what)
    {
        if (registry.ContainsKey(id))
        {
            throw new InvalidOperationException(FormattableString.Invariant($"{what} id {id} is already registered"));
        }
    }

    private static Template Require(Template? template, string what) =>
        template ?? throw new InvalidOperationException("The object factory has no " + what + " template");

    private static Template Table(IReadOnlyList<Template?> table, int id, string what) =>
        (uint)id < (uint)table.Count && table[id] != null
            ? table[id]!
            : throw new ArgumentOutOfRangeException(nameof(id), id, "The object factory has no " + what + " template with this id");

    private void Unregister(short characterId, CharacterBehaviour character, bool removeFromList)
    {
        Player? owner = character.CharacterModel.Owner;
        // A newer character of the same player keeps its entry.
        if (owner != null && _charactersDictByPlayer.TryGetValue(owner, out CharacterBehaviour? latest) && ReferenceEquals(latest, character))
        {
            _charactersDictByPlayer.Remove(owner);
        }
        if (_charactersDictByCharactersId.TryGetValue(characterId, out CharacterBehaviour? registered) && ReferenceEquals(registered, character))
        {
            _charactersDictByCharactersId.Remove(characterId);
        }
        if (removeFromList)
        {
            _charactersList.FastRemove(character);
        }
    }
}
