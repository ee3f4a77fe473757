using System.Numerics;
using Tillvale.Basic.UI;
using Tillvale.Common;
using Tillvale.Platform;
using Tillvale.Platform.Mvvm;
using Tillvale.Platform.Tween;
using Tillvale.Platform.UI;
using Tillvale.Tutorial;

namespace Tillvale.View.Mail;

/// <summary>One card on the mail table: its back, its face with the parcel's picture and number, and the missed overlay.</summary>
public class CardView : UIView
{
    public const string TagPrefix = "MailCard";

    private BindingSet? _bindings;

    [Wired] public Image? Icon { get; set; }
    [Wired] public Text? Num { get; set; }
    [Wired] public Button? CardBtn { get; set; }

    /// <summary>The card's back.</summary>
    [Wired] public SceneObject? CloseObj { get; set; }

    /// <summary>The overlay of a card left closed when the batch was used up.</summary>
    [Wired] public SceneObject? NotGetObj { get; set; }

    /// <summary>The card's face.</summary>
    [Wired] public SceneObject? GetObj { get; set; }

    /// <summary>The tag a tutorial points at: "MailCard" and the card's place, 0 to 8.</summary>
    [Wired] public NodeTagger? Tagger { get; set; }

    public CardViewModel? ViewModel { get; private set; }

    public void Bind(CardViewModel viewModel)
    {
        Unbind();
        ViewModel = viewModel;
        Tagger!.Tag = TagPrefix + viewModel.Index;
        SceneObject.Name = "Card" + viewModel.Index.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var set = this.CreateBindingSet(viewModel);
        set.Bind(CardBtn!, viewModel.OpenCommand)
            .BindVisible(CloseObj!, viewModel.ShowBack)
            .BindVisible(GetObj!, viewModel.ShowFace)
            .BindVisible(NotGetObj!, viewModel.ShowMissed)
            .BindRequest(viewModel.ShowRequest, ShowCard)
            .Build();
        _bindings = set;
        Util.SetTextSize(Num, viewModel.Num, 70, 200, false);
        Icon!.Sprite = null;
        this.LoadAssetAsync<Sprite>(viewModel.IconSprite, sprite =>
        {
            if (ReferenceEquals(ViewModel, viewModel)) Icon.Sprite = sprite;
        });
    }

    public void Unbind()
    {
        _bindings?.Dispose();
        _bindings = null;
        ViewModel = null;
        if (Tagger is not null) Tagger.Tag = "";
    }

    // Every card turns over at the last pick: a little bounce says so.
    private void ShowCard(object? sender, InteractionEventArgs args)
    {
        CloseObj!.SetActive(false);
        var rt = RectTransform;
        if (rt is null) return;
        rt.DoKill(true);
        rt.DoPunchScale(new Vector3(0.12f, 0.12f, 0), 0.35f, 6).SetTarget(SceneObject);
    }
}
