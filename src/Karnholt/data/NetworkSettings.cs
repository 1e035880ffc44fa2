using System.Collections.Generic;
using Core;
using Engine;

namespace Karnholt;

/// <summary>
/// The settings asset "NetworkSettings": the switch to the development server and the local fight mode, in which
/// the fight operations are kept from the server.
/// </summary>
public sealed class NetworkSettings
{
    public const string NetworkSettingsAssetName = "NetworkSettings";
    public const string NetworkSettingsPath = "Resources";
    public const string NetworkSettingsAssetExtension = ".asset";

    private static NetworkSettings? _instance;

    private bool _connectToDevServer;
    private bool _localFightMode;
    private ConnectionSettings _devServerSettings = new();

    static NetworkSettings()
    {
        EngineHost.RegisterReset(static () => _instance = null);
    }

    /// <summary>
    /// The asset, loaded on first use. Without one the defaults serve, after one error: the request routing reads
    /// it for every request, and a missing asset must not cost every request.
    /// </summary>
    public static NetworkSettings Instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Resources.Load<NetworkSettings>(NetworkSettingsAssetName);
                if (_instance == null)
                {
                    Debug.LogError("NetworkSettings: no asset \"" + NetworkSettingsAssetName + "\"; the defaults serve");
                    _instance = new NetworkSettings();
                }
            }
            return _instance;
        }
    }

    public static bool ConnectToDevServer
    {
        get => Instance._connectToDevServer;
        set => Write(ref Instance._connectToDevServer, value);
    }

    public static bool LocalFightMode
    {
        get => Instance._localFightMode;
        set => Write(ref Instance._localFightMode, value);
    }

    public static ConnectionSettings DevServerSettings
    {
        get => Instance._devServerSettings;
        set => Write(ref Instance._devServerSettings, value);
    }

    /// <summary>Registers the shipped asset with the engine's resources.</summary>
    public static void Register() => Resources.RegisterAsset(NetworkSettingsAssetName, new NetworkSettings());

    /// <summary>An editor would save the changed asset here; a build has nothing to do.</summary>
    public static void DirtyEditor()
    {
    }

    /// <summary>Writes only a changed value, so an unchanged asset is never marked dirty.</summary>
    private static void Write<TValue>(ref TValue field, TValue value)
    {
        if (!EqualityComparer<TValue>.Default.Equals(field, value))
        {
            field = value;
            DirtyEditor();
        }
    }
}
