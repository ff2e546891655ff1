using System.Collections;
using Khiaban.Engine;
using Khiaban.Engine.Networking;
using Khiaban.Game.data;
using Khiaban.Game.missions;

namespace Khiaban.Game.online;

/// <summary>
/// The remote constants: payouts, rewards, messages and notifications. At start the cached copy is
/// taken (or the shipped values, which then become the cache), then one download of
/// <see cref="DataAddress"/> replaces them for this run and the next.
/// </summary>
public class GrabOnlineValues : Behaviour
{
    public const string DocumentMarker = "(Quor_JsonData)";
    public const string RecordMarker = "(Constant_Values)";

    /// <summary>The record every consumer reads; a download replaces the whole object.</summary>
    public static Constant_values ConstValues = new();

    public Constant_values FirstEntryValues = new();
    public string DataAddress = "";
    public string ConstantValueSaveName = "ConstantValues";

    /// <summary>Seconds the download may take, body included; a trickling server is given up on after it.</summary>
    public int RequestTimeout = 15;

    private bool _started;

    /// <summary>The run's one instance, kept across scenes; made by whichever scene a run starts in.</summary>
    public static GrabOnlineValues CreateKept()
    {
        if (FindObjectOfType<GrabOnlineValues>() is { } running)
        {
            return running;
        }
        var holder = new GameObject("Online Values");
        DontDestroyOnLoad(holder);
        var values = holder.AddComponent<GrabOnlineValues>();
        holder.AddComponent<AndroidNotifications>();
        values.FirstEntryValues = ShippedConstants.Create();
        values.DataAddress = ContentSettings.DataAddress;
        // The scene's other components read the values when they start, maybe before this one does.
        values.TakeStartValues();
        return values;
    }

    protected override void Start()
    {
        TakeStartValues();
        StartCoroutine(LoadDataFromInternet());
    }

    /// <summary>The cached record, or the shipped one (which then becomes the cache); once.</summary>
    internal void TakeStartValues()
    {
        if (_started)
        {
            return;
        }
        _started = true;
        ConstValues = ReadCache() ?? FirstEntryValues;
    }

    public IEnumerator LoadDataFromInternet()
    {
        if (!Uri.TryCreate(DataAddress, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning($"GrabOnlineValues: no content address to download from (\"{DataAddress}\"); the game goes on with its cached or shipped values.");
            yield break;
        }
        using var request = WebRequest.Get(DataAddress);
        request.timeout = RequestTimeout;
        yield return request.SendWebRequest();
        if (request.result != WebRequestResult.Success)
        {
            Debug.LogWarning($"GrabOnlineValues: no constants from {DataAddress} ({request.error}); the game goes on with its cached or shipped values.");
            yield break;
        }

        // A large document would hold up the frame while it parses, so it parses beside the loop.
        ConstantsDocument? document = null;
        var reading = Task.Run(() => document = ConstantsDocument.Read(request.text));
        yield return new WaitUntil(() => reading.IsCompleted);
        if (document is null)
        {
            Debug.LogError($"GrabOnlineValues: the document from {DataAddress} could not be read: {reading.Exception?.GetBaseException().Message}");
            yield break;
        }
        if (document.record is null)
        {
            Debug.LogWarning($"GrabOnlineValues: the document from {DataAddress} {document.Describe()}; the values stay as they were.");
            yield break;
        }
        ConstValues = document.record;
        var saved = WriteCache(document.json!);
        Debug.Log($"GrabOnlineValues: constants from {DataAddress} are in use ({document.Describe()}){(saved ? "" : ", but the cache keeps its old copy")}.");
    }

    /// <summary>Writes the shipped values where the document's record form can be copied from.</summary>
    public void SaveConstValues() => JsonSaveSystem.SaveData(ConstantValueSaveName + ".josn", FirstEntryValues);

    private Constant_values? ReadCache()
    {
        if (!JsonSaveSystem.DataExist(ConstantValueSaveName))
        {
            WriteCache(JsonSaveSystem.ToJsonBytes(FirstEntryValues));
            return null;
        }
        var path = JsonSaveSystem.FullPath(ConstantValueSaveName);
        string why;
        try
        {
            var cached = JsonSaveSystem.LoadData<Constant_values>(ConstantValueSaveName);
            if (cached is not null)
            {
                return cached.FillGaps();
            }
            why = "it holds no record";
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            why = e.Message;
        }
        // A damaged copy would only be read again, and fail again, at the next start; it is kept for a look.
        var aside = DataFiles.KeepAside(path, out var kept);
        Debug.LogWarning($"GrabOnlineValues: the cache {path} cannot be used ({why}); the shipped values are used{(kept ? $", and the damaged cache is kept as {aside}" : "")}.");
        if (kept)
        {
            WriteCache(JsonSaveSystem.ToJsonBytes(FirstEntryValues));
        }
        return null;
    }

    private bool WriteCache(byte[] json)
    {
        try
        {
            SaveFile.Write(JsonSaveSystem.FullPath(ConstantValueSaveName), json, append: false);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"GrabOnlineValues: the cache {JsonSaveSystem.FullPath(ConstantValueSaveName)} cannot be written: {e.Message}");
            return false;
        }
    }

    /// <summary>The whole remote record, as the document and the cache hold it.</summary>
    [Serializable]
    public class Constant_values
    {
        public In_AppMessage[] In_AppMessage = [new(), new(), new(), new(), new()];
        public AndroidNotifications.NotificationInstance[] Notifications = [new(), new(), new(), new(), new()];
        public RewardTable.Reward[] RewardsTable = [new(), new(), new(), new(), new()];

        /// <summary>Coins by finishing place: index 0 is first place.</summary>
        public int[] RaceRewardsBaseOnPostions = new int[5];
        public int[] RaceScoreBaseOnPositions = new int[5];
        public int RewardForTimeRace = 300;
        public int ScoreBaseRemainingCoin = 100;

        /// <summary>
        /// A document may say null where a list or a text belongs; consumers count on a whole record,
        /// so those become empty lists and empty texts.
        /// </summary>
        internal Constant_values FillGaps()
        {
            In_AppMessage = [.. (In_AppMessage ?? []).Select(m => (m ?? new()).FillGaps())];
            Notifications = [.. (Notifications ?? []).Select(FillGaps)];
            RewardsTable = [.. (RewardsTable ?? []).Select(r => r with { RewardTitle = r.RewardTitle ?? "" })];
            RaceRewardsBaseOnPostions ??= [];
            RaceScoreBaseOnPositions ??= [];
            return this;
        }

        private static AndroidNotifications.NotificationInstance FillGaps(AndroidNotifications.NotificationInstance n) => n with
        {
            Title = n.Title ?? "",
            Text = n.Text ?? "",
            SmallIcon = n.SmallIcon ?? "",
            LargeIcon = n.LargeIcon ?? "",
            IntentData = n.IntentData ?? "",
            Link = n.Link ?? "",
        };
    }

    /// <summary>One announcement of the in-app message list.</summary>
    [Serializable]
    public class In_AppMessage
    {
        public string Title = "";

        /// <summary>The picture's address; a relative one is taken from the content server.</summary>
        public string ImageURL = "";
        public string Message = "";
        public string ButtonTitle = "";
        public bool HaveLink;
        public string URL = "";

        /// <summary>The default list holds entries with nothing in them; those show nothing.</summary>
        public bool IsEmpty => string.IsNullOrWhiteSpace(Title) && string.IsNullOrWhiteSpace(Message);

        internal In_AppMessage FillGaps()
        {
            Title ??= "";
            ImageURL ??= "";
            Message ??= "";
            ButtonTitle ??= "";
            URL ??= "";
            return this;
        }
    }
}
