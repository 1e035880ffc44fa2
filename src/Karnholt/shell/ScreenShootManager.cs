using System;
using System.Collections;
using System.Globalization;
using System.IO;
using Core;
using Engine;
using Engine.Rendering;
using Newtonsoft.Json;

namespace Karnholt;

/// <summary>
/// Captures the screen as a PNG and shares it: on a phone through the host's share sheet, in the browser build
/// as a post on the player's VK wall through the photo upload tool and the hosting page. The 23rd manager.
/// </summary>
public sealed class ScreenShootManager : BaseManager<ScreenShootManager>
{
    public const string ShareTextKey = "[screenShoot_share_text]";

    private Action<bool>? _callback;

    /// <summary>Saves the screen in the data folder and hands it to the share sheet; true a second after it was written.</summary>
    public void TakeScreenshootForModile(Action<bool> callback)
    {
        _callback = callback;
        TimingManager.Instance?.StartCoroutine(TakeForMobile());
    }

    /// <summary>Uploads the screen for the page to post; false for no upload address, a failed upload or an incomplete answer.</summary>
    public void TakeScreenshootWEBGLVkontakte(Action<bool> callback)
    {
        _callback = callback;
        NativeWebGLManager._NATIVE_VK_GetPhotoUploadServer(OnUploadServer);
    }

    /// <summary>The screen as it was last drawn, PNG-encoded at the screen's size; call after the frame is complete.</summary>
    public byte[] GetScreenShoot() => ScreenCapture.CapturePng();

    public void HandleCallback(bool result)
    {
        Action<bool>? callback = _callback;
        _callback = null;
        callback?.Invoke(result);
    }

    private IEnumerator TakeForMobile()
    {
        yield return new WaitForEndOfFrameCM();
        yield return new WaitForEndOfFrameCM();
        string path = string.Format(CultureInfo.InvariantCulture, "{0}/veldrith_screenhoost.png", Application.PersistentDataPath);
        Debug.Log("SavingPath: " + path);
        if (!TrySave(path))
        {
            // Whoever waits (the result screen holds the respawn) must still hear back.
            HandleCallback(false);
            yield break;
        }
        LangStorage.Translate(ShareTextKey, text => NativeManager.Instance?.CallNative_ShareScreenShoot(text, path));
        yield return new WaitForSecondsCM(1f);
        HandleCallback(true);
    }

    private bool TrySave(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                File.Delete(path);
            }
            File.WriteAllBytes(path, GetScreenShoot());
            return true;
        }
        catch (Exception e)
        {
            Debug.LogError("Screenshot not saved: " + e.Message);
            return false;
        }
    }

    private void OnUploadServer(string server)
    {
        if (string.IsNullOrEmpty(server))
        {
            HandleCallback(false);
            return;
        }
        TimingManager.Instance?.StartCoroutine(UploadForVkontakte(server));
    }

    private IEnumerator UploadForVkontakte(string server)
    {
        yield return new WaitForEndOfFrameCM();
        yield return new WaitForEndOfFrameCM();
        byte[] png;
        try
        {
            png = GetScreenShoot();
        }
        catch (Exception e)
        {
            Debug.LogError("Screenshot not taken: " + e.Message);
            HandleCallback(false);
            yield break;
        }
        var form = new WebForm();
        form.AddBinaryData("file1", png, "screen.png");
        form.AddField("server", server);
        UIManager? ui = UIManager.Instance;
        ui?.ShowPopup<LoadingWindow>(null);
        var upload = new WWWRequestTask(ServerApiConfig.ToolsVKPhotoloader, form);
        yield return new WaitForTaskCM<WWWRequestTask>(upload);
        Debug.Log("Uploading responce:" + upload.Responce);
        ui?.HidePopup<LoadingWindow>();
        VKPhotoLoadModel? photo = upload.Result ? ParsePhoto(upload.Responce) : null;
        if (photo == null || string.IsNullOrEmpty(photo.photo) || string.IsNullOrEmpty(photo.server) || string.IsNullOrEmpty(photo.hash))
        {
            HandleCallback(false);
            yield break;
        }
        NativeWebGLManager._NATIVE_VK_SaveScreenshootAndPost(photo.server, photo.hash, photo.photo);
        HandleCallback(true);
    }

    private static VKPhotoLoadModel? ParsePhoto(string text)
    {
        try
        {
            return ConfigJson.Parse<VKPhotoLoadModel>(text);
        }
        catch (JsonException e)
        {
            Debug.Log("Uploading responce does not parse: " + e.Message);
            return null;
        }
    }
}
