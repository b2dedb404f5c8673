using System.Globalization;
using Hubbub.Client.Net;
using Hubbub.Game.Net;
using Hubbub.Game.Sim;

namespace Hubbub.Client.App.Screens;

public class UIMatchViewModel : ViewModelBase
{
    private int mayMatchTime;
    private int matchTime;
    public int retryMatchTime;

    /// <summary>The backend's estimate of the wait, in seconds.</summary>
    public int MayMatchTime
    {
        get => mayMatchTime;
        set => SetProperty(ref mayMatchTime, value);
    }

    private bool waitingForPlayers;

    /// <summary>
    /// True when the backend says no room can form until more players ask for a match: the screen
    /// says so instead of a number that would not come true.
    /// </summary>
    public bool WaitingForPlayers
    {
        get => waitingForPlayers;
        set => SetProperty(ref waitingForPlayers, value);
    }

    /// <summary>Seconds since the screen opened.</summary>
    public int MatchTime
    {
        get => matchTime;
        set => SetProperty(ref matchTime, value);
    }

    /// <summary>
    /// False once the screen is gone: a late answer must not pop whatever screen is on top by then
    /// (the selection after a room assignment, or the home screen after a cancel).
    /// </summary>
    public bool Alive { get; set; } = true;

    public void reqMatch()
    {
        // The match service refuses a client whose simulation would disagree with everyone else's.
        HttpUtil.POST<MatchData>("/api/act/match/match", null, answer =>
        {
            if (!Alive) return;
            if (answer.result == 0)
            {
                MayMatchTime = answer.data?.time ?? 0;
                WaitingForPlayers = answer.data?.waitingForPlayers ?? false;
                return;
            }
            UIManagerTa.ShowToast(answer.desc);
            retryMatchTime++;
            switch (answer.result)
            {
                case 48:
                    break;
                case 45:
                    var global = GlobalManager.Instance();
                    if (global != null && global.isReadAd())
                    {
                        UIManagerTa.PopUI();
                        global.showAd();
                    }
                    else
                    {
                        UIManagerTa.ShowToast(UIMatchTexts.AdLoading);
                        global?.loadAd();
                        UIManagerTa.PopUI();
                    }
                    break;
                default:
                    if (retryMatchTime <= 2) reqMatch();
                    else UIManagerTa.PopUI();
                    break;
            }
        }, VersionHeader);
    }

    /// <summary>The header that names this build's simulation to the match service.</summary>
    public static readonly KeyValuePair<string, string>[] VersionHeader =
        [new(SimulationVersion.Header, SimulationVersion.Current.ToString(CultureInfo.InvariantCulture))];

    public void reqCancelMatch()
    {
        HttpUtil.POST<EmptyData>("/api/act/match/cancelMatch", null, answer =>
        {
            if (!Alive) return;
            if (answer.result == 0) UIManagerTa.CloseUI("UIMatch");
            else UIManagerTa.ShowToast(answer.desc);
        });
    }
}
