namespace Zandrel;

/// <summary>Paths of the game server's requests.</summary>
public static class Protocol
{
    public const string version = "version";
    public const string auth = "auth/login";
    public const string users = "users";
    public const string adTracking = "users/set_ad_tracking";
}

/// <summary>Base of the records the game server answers with.</summary>
public class ProtocolModel
{
}

/// <summary>The error envelope; <c>error.code</c> 0 (or no envelope) means success.</summary>
public class ResponseError : ProtocolModel
{
    public ResponseErrorDetail error = new();
}

public class ResponseErrorDetail : ProtocolModel
{
    public int code;
    public string name = string.Empty;
    public string message = string.Empty;
}

public class ResponseVersion : ProtocolModel
{
    public int spec_version;
    public int status;
    public int max_version;
}

/// <summary>The sign-in answer. A missing rule list stays null, so "absent" and "empty" can be told apart.</summary>
public class ResponseAuth : ProtocolModel
{
    public int uid;
    public int isNew;
    public string token = string.Empty;
    public long serverTime;
    public string adStatisticsLog = string.Empty;
    public ResponseUser user = new();
    public List<ResponseAdInfo>? banner;
    public List<ResponseContinuousAdInfo>? continuous;
    public List<ResponseInterstitialAdInfo>? interstitial;
}

/// <summary>The server's user record as the sign-in answer carries it.</summary>
public class ResponseUser : ProtocolModel
{
    public string? name;
    public int coin;
    public string? item1;
    public string? item2;
    public string? item3;
    public string? item4;
    public string? item5;
    public string? record1;
    public string? record2;
    public string? record3;
    public string? idle1;
    public string? idle2;
    public string? idle3;
    public int play_count;
    public string? ad_banner;
    public string? ad_interstitial;
    public string? ad_continuous;
    public string? ad_reward;
    public string? updated;
    public string? created;
    public long reg_timestamp;

    /// <summary>The record's version: 1 when created, one more for every applied update; 0 from a server that keeps none.</summary>
    public long version;
}

/// <summary>The answer of a user-record update: the record as stored (also the current record of a 409).</summary>
public class ResponseUserUpdate : ResponseError
{
    public int uid;
    public ResponseUser user = new();
}

/// <summary>One ad rule of the sign-in answer.</summary>
public class ResponseAdInfo : ProtocolModel
{
    public int seq;
    public int apply;
    public int target;
    public string ab_test = string.Empty;
    public string rdate = string.Empty;
}

public class ResponseContinuousAdInfo : ResponseAdInfo
{
    public int condition;
}

public class ResponseInterstitialAdInfo : ResponseAdInfo
{
    public int timing_apply;
    public int timing_value;
    public int condition;
    public int condition_value;
}
