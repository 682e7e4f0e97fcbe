using System.Xml.Serialization;
using Wobbleport.Localisation;

namespace Wobbleport.Accounts;

/// <summary>The change of a kid that is still to be sent to the server (written by name).</summary>
public enum KidFlagUpdate
{
    STATE_NONE = 0,
    STATE_CREATE = 1,
    STATE_DELETE = 2,
    STATE_UPDATE = 3,
    STATE_UPDATE_WITH_AVATAR = 4,
}

/// <summary>Whether the pending change of a kid has been delivered (written by name).</summary>
public enum KidFlagSend
{
    /// <summary>The change is still to be sent.</summary>
    STATE_NONE = 0,
    /// <summary>A chain carrying the change succeeded.</summary>
    STATE_SEND = 1,
    /// <summary>Declared for the format; never set.</summary>
    STATE_RECEIVE = 2,
}

/// <summary>
/// A kid profile. Inside the user record its element is named by the field holding it ("currentKid" or "Kid");
/// written alone its root is "KidData". Members are written in declaration order, the flag property last.
/// </summary>
public sealed class KidData : IAfterRead
{
    public const string DefaultNameTextId = "kidName";
    const string DefaultNameWord = "Kid";

    /// <summary>The kid's identifier on the server; absent until the server has created the kid.</summary>
    [XmlAttribute("id")] public string? id;
    /// <summary>The name as stored; default names are "Kid", "Kid 2", "Kid 3"…</summary>
    [XmlElement("Firstname")] public string? firstname;
    /// <summary>Address of the kid's picture on the server, as fetched.</summary>
    [XmlElement("Picture")] public string? pictureUrl;
    /// <summary>Local file name of that picture: MD5 of the address in lower-case hexadecimal, then ".png".</summary>
    [XmlElement("PictureName")] public string? pictureName;
    /// <summary>Gender text as fetched; sent back unchanged when not empty.</summary>
    [XmlElement("Gender")] public string? gender;
    /// <summary>A new picture to upload: PNG bytes in Base64.</summary>
    [XmlElement("pictureData")] public string? pictureData;
    [XmlElement("flagSend")] public KidFlagSend flagSend = KidFlagSend.STATE_NONE;
    /// <summary>The kid's progress.</summary>
    [XmlElement("state")] public KidState state = new();

    KidFlagUpdate flagUpdate = KidFlagUpdate.STATE_NONE;

    /// <summary>
    /// The pending change. Setting it keeps a kid that is still to be created as created (an update does not
    /// replace <c>STATE_CREATE</c>) and a pending picture upload as pending (<c>STATE_UPDATE</c> does not replace
    /// <c>STATE_UPDATE_WITH_AVATAR</c>); otherwise the flag is taken, the change is marked unsent and, for any
    /// change but <c>STATE_NONE</c>, the progress' <c>lastUpdate</c> becomes now (UTC). The reader sets it through
    /// this rule after every other member, so loaded kids are always unsent.
    /// </summary>
    [XmlElement("FlagUpdate")]
    public KidFlagUpdate FlagUpdate
    {
        get => flagUpdate;
        set
        {
            if (value is KidFlagUpdate.STATE_UPDATE or KidFlagUpdate.STATE_UPDATE_WITH_AVATAR && flagUpdate == KidFlagUpdate.STATE_CREATE) return;
            if (value == KidFlagUpdate.STATE_UPDATE && flagUpdate == KidFlagUpdate.STATE_UPDATE_WITH_AVATAR) return;
            if (value != KidFlagUpdate.STATE_NONE && state != null) state.lastUpdate = DateTime.UtcNow;
            flagUpdate = value;
            flagSend = KidFlagSend.STATE_NONE;
        }
    }

    /// <summary>A loaded kid is unsent: its pending change, if any, goes again with the next chain.</summary>
    public void AfterRead() => flagSend = KidFlagSend.STATE_NONE;

    /// <summary>The display name: every "Kid" of the stored name replaced by the translated word ("kidName").</summary>
    [XmlIgnore]
    public string FirstName
    {
        get
        {
            if (string.IsNullOrEmpty(firstname)) return firstname ?? "";
            if (!firstname.Contains(DefaultNameWord, StringComparison.Ordinal)) return firstname;
            return firstname.Replace(DefaultNameWord, TranslationManager.Instance.Translate(DefaultNameTextId), StringComparison.Ordinal);
        }
    }
}
