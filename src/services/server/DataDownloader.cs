/*
 * Hands the game data text to a SpecData, from PlayerPrefs when the versioned name is stored
 * there, otherwise by an HTTP GET. On a miss, BeginDownloadSpecData keeps the target in a field
 * and hangs a DownloadExtraData on the request as its tag. ResponseDownload reads that tag back,
 * picks the handler by its key and then reports to the caller's callback. Awake fills the handler
 * table, so it has to run before a response arrives.
 */
using System.Globalization;
using System.Text;
using Convoy.Platform;

namespace Zandrel;

/// <summary>
/// Makes the game data text of the current data version available: from the stored settings when that
/// version is cached, otherwise from the content server (then cached, and the previous version's
/// copy dropped).
/// </summary>
public sealed class DataDownloader : PersistentSingleton<DataDownloader>
{
    public const string SpecDataKind = "SpecData";
    public const string ImageKind = "Image";
    /// <summary>
    /// Project "abc" at version 7 gives "abc-spec-7.json"; the same text serves as the PlayerPrefs
    /// key and as the end of the download URL.
    /// </summary>
    public const string SpecFileFormat = "{0}-spec-{1}.json";

    [NonSerialized]
    private readonly Dictionary<string, Action<NetResponse, DownloadExtraData>> _responseMethod = new(StringComparer.Ordinal);

    [NonSerialized]
    private readonly StringBuilder _urlBuilder = new();

    /// <summary>
    /// Target of the download under way: set only on a cache miss and read when the body arrives.
    /// </summary>
    [NonSerialized]
    private SpecData? _implementedSpecData;

    /// <summary>The tag of each download.</summary>
    public sealed class DownloadExtraData
    {
        public DownloadExtraData(string key, RequestCallback? callback, string fileName)
        {
            _key = key;
            _callback = callback;
            _fileName = fileName;
        }

        public string _key { get; }

        public RequestCallback? _callback { get; }

        public string _fileName { get; }
    }

    protected override void Awake()
    {
        base.Awake();
        _responseMethod[SpecDataKind] = EndDownloadSpecData;
        _responseMethod[ImageKind] = EndDownloadImage;
    }

    /// <summary>The spec file name for a project and version.</summary>
    public static string SpecFileName(string projectId, int version) =>
        string.Format(CultureInfo.InvariantCulture, SpecFileFormat, projectId, version);

    /// <summary>
    /// On a cache hit the callback runs before this method returns; on a miss it runs later, from
    /// ResponseDownload.
    /// </summary>
    public void BeginDownloadSpecData(SpecData implementation, RequestCallback? callback)
    {
        ArgumentNullException.ThrowIfNull(implementation);
        var version = GameClientInfo.Instance.SpecVersion;
        var projectId = GameServerInfo.Instance.GetProjectID();
        var name = SpecFileName(projectId, version);
        if (PlayerPrefs.HasKey(name))
        {
            implementation.SetData(version, PlayerPrefs.GetString(name));
            callback?.Invoke(true);
            return;
        }

        _implementedSpecData = implementation;
        // Only the version directly before is removed: at version 7 the entry for 6 goes, while
        // one for 5 would stay.
        PlayerPrefs.DeleteKey(SpecFileName(projectId, version - 1));
        _urlBuilder.Clear();
        // Nothing is inserted between the two parts, so the address must end with its own
        // separator.
        _urlBuilder.Append(GameServerInfo.Instance.GetCDNAddress()).Append(name);
        RequestDownload(_urlBuilder.ToString(), new DownloadExtraData(SpecDataKind, callback, name));
    }

    /// <summary>Reserved for image downloads.</summary>
    public void BeginDownloadImage()
    {
    }

    /// <summary>Reserved for image downloads.</summary>
    public void EndDownloadImage(NetResponse response, DownloadExtraData extraData)
    {
    }

    public void RequestDownload(string url, DownloadExtraData extraData)
    {
        var request = NetRequest.Get(url);
        request.Tag = extraData;
        Http.Send(request, response => ResponseDownload(request, response));
    }

    /// <summary>
    /// A null response takes the same failure path as an unsuccessful one, and the callback gets
    /// false.
    /// </summary>
    public void ResponseDownload(NetRequest request, NetResponse? response)
    {
        ArgumentNullException.ThrowIfNull(request);
        var extra = request.Tag as DownloadExtraData;
        if (response != null && response.IsSuccess)
        {
            if (string.IsNullOrEmpty(response.Text))
            {
                Log.Error("Download data is empty.");
                Log.Error(request.ToString());
            }

            if (extra != null)
            {
                if (_responseMethod.TryGetValue(extra._key, out var handler))
                {
                    // Runs before the callback, so the data is already set when the caller hears
                    // true.
                    handler(response, extra);
                }

                // The local variable still holds the callback; with the tag gone, a repeated call
                // for this request would notify nobody.
                request.Tag = null;
                extra._callback?.Invoke(true);
            }

            return;
        }

        Log.Error("Download error.");
        if (response is { HasResponse: true })
        {
            Log.Error(response.StatusMessage);
        }

        request.Tag = null;
        extra?._callback?.Invoke(false);
    }

    public void EndDownloadSpecData(NetResponse response, DownloadExtraData extraData)
    {
        ArgumentNullException.ThrowIfNull(response);
        ArgumentNullException.ThrowIfNull(extraData);
        var body = response.Text;
        PlayerPrefs.SetString(extraData._fileName, body);
        PlayerPrefs.Save();
        _implementedSpecData?.SetData(GameClientInfo.Instance.SpecVersion, body);
    }
}
