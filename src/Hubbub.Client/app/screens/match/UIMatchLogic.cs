/*
 * Connects the match screen's controls to a UIMatchViewModel. Awake finds the controls and binds
 * them, Start begins the seconds counter and sends the first match request, and OnDestroy marks
 * the view model as no longer alive.
 */
using System.Collections;
using Hubbub.Engine.Runtime;

namespace Hubbub.Client.App.Screens;

/// <summary>The match screen: the request, the estimate, the seconds counter and the cancel button.</summary>
public class UIMatchLogic : UIView
{
    private Text? txtMayMatchTime;
    private Text? txtRecord;
    private Button? btnCancel;

    public UIMatchViewModel viewModel { get; private set; } = null!;

    public override void Awake()
    {
        // This text sits inside pEstimate, not directly under the screen like the two looked up
        // next.
        txtMayMatchTime = CommonUtil.FindChild(Object, "txtMayMatchTime")?.GetComponent<Text>();
        txtRecord = Object.FindChild("txtRecord")?.GetComponent<Text>();
        btnCancel = Object.FindChild("btnCancel")?.GetComponent<Button>();
        viewModel = new UIMatchViewModel();
        // The listener is bound to this view model instance, so the view model must be created
        // first.
        btnCancel?.OnClick.AddListener(viewModel.reqCancelMatch);
        DataContext = viewModel;
        if (txtMayMatchTime != null) Bind(txtMayMatchTime, nameof(UIMatchViewModel.MayMatchTime));
        if (txtRecord != null) Bind(txtRecord, nameof(UIMatchViewModel.MatchTime));
        var estimate = Object.FindChild("pEstimate");
        var waiting = Object.FindChild("txtWaitingForPlayers");
        Bind<bool>(nameof(UIMatchViewModel.WaitingForPlayers), alone =>
        {
            estimate?.SetActive(!alone);
            waiting?.SetActive(alone);
        });
    }

    public override void Start()
    {
        StartCoroutine(countSeconds());
        viewModel.reqMatch();
    }

    public override void OnDestroy() => viewModel.Alive = false;

    /// <summary>Sends the match request again.</summary>
    public void Match() => viewModel.reqMatch();

    /// <summary>
    /// Waits before it counts, so MatchTime first rises a full second after Start. The loop has no
    /// exit of its own and runs regardless of how the request ends.
    /// </summary>
    private IEnumerator countSeconds()
    {
        var second = new WaitForSeconds(1);
        while (true)
        {
            yield return second;
            viewModel.MatchTime++;
        }
    }
}
