using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using Rodacor.Engine.Audio;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.Rendering;

namespace Game.Others;

/// <summary>
/// Shares a picture through the platform's share sheet: the whole screen (with the logo overlay
/// shown for that one frame, if asked), or a clean side picture of one object taken by a
/// dedicated camera into an off-screen target. The picture is written as a PNG into the app's
/// temporary folder and handed over with a subject and a text; a notice then tells the player
/// where it went, or why it did not. The operations are public for buttons and keys to call.
/// </summary>
public sealed class ShareScreenshot : Script
{
    /// <summary>The subject every picture is shared with.</summary>
    public const string Subject = "Kavrilo";

    /// <summary>The text whole-screen pictures are shared with.</summary>
    public const string ScreenText = "Rodacor!";

    /// <summary>The file a whole-screen picture is written to in the temporary folder (each one replaces the last).</summary>
    public const string ScreenFileName = "rodacor_screenshot.png";

    /// <summary>What an object picture's file name adds to the object's name.</summary>
    public const string ObjectFileSuffix = "_screenshot.png";

    /// <summary>Width of an object picture for each unit of <see cref="vehicleSizeRatio"/>, pixels.</summary>
    public const float ObjectPictureWidthPerRatio = 580f;

    /// <summary>Height of an object picture over its width (16:9).</summary>
    public const float ObjectPictureShape = 0.5625f;

    /// <summary>Half the height the object camera sees, units: a view 5.625 high and 10 wide.</summary>
    public const float ObjectCameraSize = 2.8125f;

    /// <summary>How far in front of the object (along −z) the object camera stands.</summary>
    public const float ObjectCameraDistance = 10f;

    // One per world, so that two worlds on one thread (a host and a client) each keep their own.
    private static readonly WorldLocal<StrongBox<ShareScreenshot?>> s_instance = new(static _ => new StrongBox<ShareScreenshot?>());

    /// <summary>Camera for object pictures, orthographic and looking along +z; its object is kept inactive except while taking one.</summary>
    public Camera? objectCamera;

    /// <summary>Shutter sound played by <see cref="TakeScreenshot"/>; may be empty.</summary>
    public AudioSource? cameraShotSound;

    /// <summary>The logo overlay shown on whole-screen pictures.</summary>
    public Transform? screenshotCanvas;

    /// <summary>Whether the overlay is shown for the whole-screen picture.</summary>
    public bool showLogo;

    /// <summary>Size factor of object pictures: the width is the whole part of this × 580 pixels.</summary>
    public float vehicleSizeRatio = 4f;

    /// <summary>Seconds the notice about a shared picture stays on the screen (0: no notice).</summary>
    public float noticeDuration = 4f;

    private ShareNotice? m_notice;
    private bool m_screenPending;
    private SceneObject? m_overlayShown;

    /// <summary>The last started instance in the current world, for access from anywhere; null without a world.</summary>
    public static ShareScreenshot? instance
    {
        get
        {
            var world = World.TryGetCurrent();
            var found = world is null ? null : s_instance.Get(world).Value;
            return found != null ? found : null;
        }
    }

    /// <summary>Where pictures are written before they are handed over; null is the app's temporary folder.</summary>
    public string? temporaryFolder { get; set; }

    /// <summary>What became of the last picture, or null before the first.</summary>
    public ShareResult? lastResult { get; private set; }

    /// <summary>The file the last picture was written to in the temporary folder, or null.</summary>
    public string? lastFile { get; private set; }

    /// <summary>The notice shown after sharing (made with the first picture), or null.</summary>
    public ShareNotice? notice => m_notice != null ? m_notice : null;

    /// <summary>Whether a whole-screen picture waits for the end of the frame.</summary>
    public bool isTakingScreenshot => m_screenPending;

    /// <summary>Shares the whole screen (the screenshot key calls this): the same as <see cref="TakeScreenshot"/>.</summary>
    public void ShareScreen() => TakeScreenshot();

    /// <summary>
    /// Shares the whole screen as it is at the end of this frame, with the overlay when
    /// <see cref="showLogo"/> is set. A second call before that picture is taken is ignored.
    /// </summary>
    public void TakeScreenshot()
    {
        if (m_screenPending || !isActiveAndEnabled)
        {
            return;
        }
        m_screenPending = true;
        if (cameraShotSound != null)
        {
            cameraShotSound.Play();
        }
        StartRoutine(ShareScreenshotInternal());
    }

    /// <summary>Shares a clean side picture of <paramref name="obj"/>, taken at once by <see cref="objectCamera"/>.</summary>
    public void TakeObjectScreenshot(Transform obj)
    {
        if (objectCamera == null)
        {
            Log.Warning($"{name}: No object camera set; no picture taken.");
            return;
        }
        if (obj == null)
        {
            return;
        }
        var text = obj.name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
        var w = (int)(vehicleSizeRatio * ObjectPictureWidthPerRatio);
        var h = (int)(w * ObjectPictureShape);
        if (w < 1 || h < 1)
        {
            Log.Warning($"{name}: vehicleSizeRatio {vehicleSizeRatio} gives no picture; no picture taken.");
            return;
        }

        var cameraObject = objectCamera.sceneObject;
        cameraObject.SetActive(true);
        objectCamera.transform.position = obj.position + new Vector3(0f, 0f, -ObjectCameraDistance);
        objectCamera.orthographicSize = ObjectCameraSize;
        var target = new RenderTarget(w, h, 16, TextureFormat.ARGB32);
        Texture2D? texture = null;
        try
        {
            objectCamera.targetTexture = target;
            objectCamera.Render();
            texture = new Texture2D(w, h, TextureFormat.ARGB32);
            RenderTarget.active = target;
            texture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            texture.Apply();
            RenderTarget.active = null;
            Share(texture, SafeFileName(obj.name) + ObjectFileSuffix, text);
        }
        finally
        {
            RenderTarget.active = null;
            if (texture != null)
            {
                DestroyImmediate(texture);
            }
            if (objectCamera != null)
            {
                objectCamera.targetTexture = null;
            }
            target.Release();
            DestroyImmediate(target);
            cameraObject.SetActive(false);
        }
    }

    /// <summary>A file name made of <paramref name="name"/>: characters that would lead out of the folder or are not allowed become "_".</summary>
    public static string SafeFileName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var invalid = Path.GetInvalidFileNameChars();
        var chars = name.ToCharArray();
        for (var i = 0; i < chars.Length; i++)
        {
            var c = chars[i];
            if (c == '/' || c == '\\' || char.IsControl(c) || Array.IndexOf(invalid, c) >= 0)
            {
                chars[i] = '_';
            }
        }
        return new string(chars);
    }

    /// <inheritdoc/>
    protected override void Start() => s_instance.Get(world).Value = this;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        // Switched off, the script takes no picture, and one cut short must not leave the overlay on.
        StopAllRoutines();
        m_screenPending = false;
        HideOverlay();
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        var slot = s_instance.Get(world);
        if (ReferenceEquals(slot.Value, this))
        {
            slot.Value = null;
        }
        if (m_notice != null)
        {
            Destroy(m_notice.sceneObject);
        }
    }

    /// <summary>Shows the overlay, waits for the frame to be drawn, reads the screen and shares it.</summary>
    private IEnumerator ShareScreenshotInternal()
    {
        if (showLogo && screenshotCanvas != null && !screenshotCanvas.sceneObject.activeSelf)
        {
            m_overlayShown = screenshotCanvas.sceneObject;
            m_overlayShown.SetActive(true);
        }
        // The card about an earlier picture stays out of this one.
        notice.AliveOrNull()?.Hide();
        yield return WaitForEndOfFrame.instance;

        m_screenPending = false;
        var w = Screen.width;
        var h = Screen.height;
        var texture = new Texture2D(w, h, TextureFormat.RGB24);
        try
        {
            var previous = RenderTarget.active;
            RenderTarget.active = null;
            texture.ReadPixels(new Rect(0, 0, w, h), 0, 0);
            RenderTarget.active = previous;
            texture.Apply();
            HideOverlay();
            Share(texture, ScreenFileName, ScreenText);
        }
        finally
        {
            DestroyImmediate(texture);
        }
    }

    /// <summary>Writes the picture into the temporary folder and hands it to the share sheet; a failure is logged and shown, never thrown.</summary>
    private void Share(Texture2D texture, string fileName, string text)
    {
        string? path = null;
        ShareResult result;
        try
        {
            var folder = temporaryFolder ?? AppFolders.temporaryCachePath;
            Directory.CreateDirectory(folder);
            path = Path.Combine(folder, fileName);
            File.WriteAllBytes(path, texture.EncodeToPNG());
            lastFile = path;
            result = ShareSheet.Share(path, Subject, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
        {
            if (path is not null)
            {
                TryDelete(path);
            }
            lastFile = null;
            result = ShareResult.Failed($"Cannot write the picture {path ?? fileName}: {e.Message}");
        }
        lastResult = result;
        if (result.succeeded)
        {
            Log.Info($"{name}: Picture shared: {result.location}");
        }
        else
        {
            Log.Error($"{name}: Picture not shared: {result.error}");
        }
        ShowNotice(text, result);
    }

    private void HideOverlay()
    {
        if (m_overlayShown != null)
        {
            m_overlayShown.SetActive(false);
        }
        m_overlayShown = null;
    }

    private void ShowNotice(string text, ShareResult result)
    {
        if (noticeDuration <= 0f)
        {
            return;
        }
        if (m_notice == null)
        {
            // A root of this script's scene, so that its canvas is the screen's wherever this script sits.
            m_notice = new SceneObject(world, "Share Notice", sceneObject.scene).AddComponent<ShareNotice>();
        }
        m_notice.duration = noticeDuration;
        m_notice.Show(Subject, text, result);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The write failure is what gets reported.
        }
    }
}
