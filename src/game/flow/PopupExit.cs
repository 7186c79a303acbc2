using Convoy.Platform;
using Zandrel;

namespace Convoy.Game;

/// <summary>The quit confirmation that the back key opens; it reports its own banner placement while shown.</summary>
public sealed class PopupExit : MonoBehaviour
{
    public const string BannerWhere = "6. PN_Exit";

    /// <summary>The banner placement that was current when the popup opened.</summary>
    [NonSerialized]
    public string _oldBannerWhere = string.Empty;

    public bool IsShown => GameObject.ActiveSelf;

    public void Show()
    {
        if (GameObject.ActiveSelf)
        {
            return;
        }

        GameObject.SetActive(true);
        MNUI.uimanager?.HoldRun(this, true);
        _oldBannerWhere = AdManager.Instance.GetBannerWhere();
        AdManager.Instance.SetBannerWhere(BannerWhere);
    }

    public void OnClickQuit() => Application.Quit();

    public void OnClickContinue() => OnClickClose();

    public void OnClickClose()
    {
        GameObject.SetActive(false);
        MNUI.uimanager?.HoldRun(this, false);
        AdManager.Instance.SetBannerWhere(_oldBannerWhere);
    }
}
