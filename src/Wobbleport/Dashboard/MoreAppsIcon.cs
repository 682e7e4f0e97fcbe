using System.Collections;
using System.Numerics;
using System.Text.Json;
using Wobbleport.Accounts;
using Wobbleport.Engine;

namespace Wobbleport.Dashboard;

/// <summary>
/// The promotion card of the parents' main page: a picture of the maker's other apps from the content host's
/// promotion ("spot") feed, kept in the data folder as "MoreApps.png" with its address under the stored setting
/// "MoreAppsIcon". The card waits out of view (600 units, or a canvas width if more, to the right) until it has a picture; a tap asks the parental
/// gate and then opens the other-apps page in the browser.
/// <para>
/// When it starts, the feed is fetched (off the main loop). The same picture address as the stored one reads the
/// cached file; a different one, or a cached file that cannot be read, downloads the picture, shows it, and then
/// replaces the cache: the PNG is written anew (atomically) and the address stored, only after a download that
/// worked. Every file and answer is read defensively: a picture must be a PNG of at most
/// <see cref="MaxPictureSide"/> pixels a side and <see cref="MaxPictureBytes"/> bytes; anything else is logged and
/// the card stays out of view (or keeps the cached picture).
/// </para>
/// </summary>
public sealed class MoreAppsIcon : Behaviour
{
    public const string SettingKey = "MoreAppsIcon";
    public const string CacheFileName = "MoreApps.png";
    public const int MaxPictureSide = 1024;
    public const long MaxPictureBytes = 4 * 1024 * 1024, MaxFeedBytes = 64 * 1024;
    public const float OffsetWhileHidden = 600f;

    public SceneObject? parentPanel;
    public MenuEquation? menuEquation;
    public Vector3 parentPos;
    public string appStoreUrl = "";
    /// <summary>The card's picture.</summary>
    public Image? image;

    /// <summary>Where the card stands: waiting for the feed, showing a picture, or out of view for good.</summary>
    public string State { get; private set; } = "waiting";

    public static string CachePath => Path.Combine(AppPaths.PersistentDataPath, CacheFileName);

    /// <summary>The feed's address for this build.</summary>
    public static string FeedAddress => AppSettings.contentHost.Length == 0 ? ""
        : AppSettings.contentHost + "/embed/spot/en/" + (App.Platform == App.PlatformKind.Android ? "android" : "ipad-hd") + "/" + Uri.EscapeDataString(AppSettings.appName);

    /// <summary>A decoded picture (rows from the bottom, RGBA) and its PNG bytes.</summary>
    public sealed record Picture(int Width, int Height, byte[] Rgba);

    protected override void OnStart()
    {
        if (appStoreUrl.Length == 0) appStoreUrl = AppSettings.links.MoreAppsPage(AppSettings.contentHost);
        Log.Debug("MoreAppsIcon : cached picture address \"" + (StoredSettings.HasKey(SettingKey) ? StoredSettings.GetString(SettingKey) : "") + "\"");
        if (parentPanel != null)
        {
            var rt = RectTransform.Of(parentPanel);
            parentPos = new Vector3(rt.AnchoredPosition, 0f);
            // A canvas width to the right at least: out of view on the widest windows too.
            float canvasWidth = GetComponentInParent<Canvas>(includeInactive: true)?.RectTransform.Size.X ?? 0f;
            rt.AnchoredPosition += new Vector2(MathF.Max(OffsetWhileHidden, canvasWidth), 0f);
        }
        StartSequence(LoadJSON());
    }

    IEnumerator LoadJSON()
    {
        var feed = WebFetch.Start(FeedAddress, MaxFeedBytes, ReadFeed);
        while (!feed.IsDone) yield return null;
        if (feed.Reading is not string address)
        {
            Log.Debug("MoreAppsIcon : no promotion feed (" + feed.Error + ")");
            State = "no feed";
            yield break;
        }
        string stored = StoredSettings.HasKey(SettingKey) ? StoredSettings.GetString(SettingKey) : "";
        if (stored != address)
        {
            yield return LoadImage(address);
            yield break;
        }
        var reading = Task.Run(() => ReadCache(CachePath));
        while (!reading.IsCompleted) yield return null;
        if (reading.Result is { } cached)
        {
            Show(cached);
            yield break;
        }
        yield return LoadImage(address);
    }

    IEnumerator LoadImage(string address)
    {
        var download = WebFetch.Start(address, MaxPictureBytes, bytes => Decode(bytes) ?? throw new InvalidDataException("not a PNG picture of at most " + MaxPictureSide + " pixels a side"));
        while (!download.IsDone) yield return null;
        if (download.Reading is not Picture picture)
        {
            Log.Warning("Resquest Error: " + download.Error);
            if (State != "shown") State = "no picture";
            yield break;
        }
        Show(picture);
        var writing = Task.Run(() => WriteCache(CachePath, picture));
        while (!writing.IsCompleted) yield return null;
        if (writing.Result)
        {
            StoredSettings.SetString(SettingKey, address);
            StoredSettings.Save();
        }
    }

    /// <summary>The picture address of a feed answer ({"game": {"image": "https://..."}}); throws for anything else.</summary>
    public static object ReadFeed(byte[] answer)
    {
        try
        {
            using var doc = JsonDocument.Parse(answer, new JsonDocumentOptions { MaxDepth = 8 });
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("game", out var game)
                && game.ValueKind == JsonValueKind.Object && game.TryGetProperty("image", out var image)
                && image.ValueKind == JsonValueKind.String && WebFetch.Check(image.GetString(), out _) == null)
                return image.GetString()!;
        }
        catch (JsonException) { }
        throw new InvalidDataException("the feed has no picture address");
    }

    /// <summary>The cached picture, or null (with a log line) when it is missing or cannot be read.</summary>
    public static Picture? ReadCache(string path)
    {
        var file = SafeFile.ReadAllBytes(path, MaxPictureBytes);
        if (!file.Ok)
        {
            if (file.Status != FileReadStatus.Missing) Log.Warning($"MoreAppsIcon : {CacheFileName} {file.Problem}; it is downloaded again");
            return null;
        }
        var picture = Decode(file.Bytes!);
        if (picture == null) Log.Warning($"MoreAppsIcon : {CacheFileName} is not a readable picture; it is downloaded again");
        return picture;
    }

    static bool WriteCache(string path, Picture picture)
    {
        try
        {
            // The picture's rows run from the bottom; a PNG's from the top.
            AtomicFile.WriteAllBytes(path, PngEncoder.Encode(picture.Width, picture.Height, FlipRows(picture.Rgba, picture.Width, picture.Height)));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"MoreAppsIcon : {CacheFileName} could not be written ({e.Message})");
            return false;
        }
    }

    /// <summary>
    /// The pixels of a PNG (rows from the bottom, RGBA), or null for anything that is not a PNG whose header gives at
    /// most <see cref="MaxPictureSide"/> pixels a side (checked before anything is decoded).
    /// </summary>
    public static Picture? Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (bytes.Length < 33 || !bytes.AsSpan(0, 8).SequenceEqual(signature) || !bytes.AsSpan(12, 4).SequenceEqual("IHDR"u8)) return null;
        int width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16, 4));
        int height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20, 4));
        if (width <= 0 || height <= 0 || width > MaxPictureSide || height > MaxPictureSide) return null;
        StbImageSharp.ImageResult result;
        try { result = StbImageSharp.ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            return null;
        }
        if (result.Width != width || result.Height != height || result.Data.Length != width * height * 4) return null;
        // The decoder gives rows from the top; textures hold them from the bottom.
        return new Picture(width, height, FlipRows(result.Data, width, height));
    }

    static byte[] FlipRows(byte[] pixels, int width, int height)
    {
        var flipped = new byte[pixels.Length];
        int stride = width * 4;
        for (int y = 0; y < height; y++) Array.Copy(pixels, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }

    void Show(Picture picture)
    {
        if (image != null)
        {
            image.Sprite = new Sprite(Texture.FromPixels("More apps", picture.Width, picture.Height, picture.Rgba), pivot: Vector2.Zero);
            image.Color = Color.White;
        }
        State = "shown";
        if (parentPanel != null)
        {
            var rt = RectTransform.Of(parentPanel);
            var from = rt.AnchoredPosition;
            var to = new Vector2(parentPos.X, parentPos.Y);
            Tween.ValueTo(parentPanel, from, to, 1f, v => rt.AnchoredPosition = v, Ease.EaseOutCubic);
        }
    }

    /// <summary>A tap on the card: the parental gate, then the other-apps page in the browser.</summary>
    public void OpenAppStoreUrl()
    {
        var gate = menuEquation ?? MenuEquation.Current;
        if (gate == null) return;
        gate.Show(OnEquationPopupSuccess);
    }

    public void OnEquationPopupSuccess() => ExternalLinks.Open(appStoreUrl);

    /// <summary>Builds the card just right of <paramref name="parent"/>'s lower right corner (out of view until it has a picture).</summary>
    public static MoreAppsIcon Create(Transform parent, MenuEquation? gate)
    {
        var card = MenuLook.Panel(parent, "MoreAppsCard", new Vector2(1f, 0f), new Vector2(190, 150), new Vector2(12, 0), Color.White, 26f);
        card.Pivot = new Vector2(0f, 0f);
        var pictureRt = RectTransform.Create("Picture", card.Transform);
        pictureRt.Stretch(new Padding(10, 10, 10, 44));
        var picture = pictureRt.SceneObject.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.CornerRadius = 16f;
        picture.Color = Color.Clear;
        picture.RaycastTarget = false;
        var caption = MenuLook.Text(card.Transform, "Caption", "moreApps", 18, MenuLook.ActionBlue);
        caption.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(184, 34), new Vector2(0, 6), new Vector2(0.5f, 0f));
        var button = card.SceneObject.AddComponent<Button>();
        button.PressedScale = 0.95f;
        var icon = card.SceneObject.AddComponent<MoreAppsIcon>();
        icon.parentPanel = card.SceneObject;
        icon.menuEquation = gate;
        icon.image = picture;
        button.OnClick += icon.OpenAppStoreUrl;
        return icon;
    }
}
