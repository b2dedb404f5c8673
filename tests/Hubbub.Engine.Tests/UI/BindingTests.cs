/*
 * Exercises data binding between view models and widgets: a dotted path is read from the view's
 * DataContext, converted for its target, and read again when an object along it raises
 * PropertyChanged. The tests take a view and a Text on one scene object from MakeView, set a
 * HomeVm as context and bind, in either order, then look at the widget. UserRecord has plain
 * fields and raises nothing, while HomeVm and Inner notify, so both kinds of step in a path are
 * covered.
 */
using CommunityToolkit.Mvvm.ComponentModel;
using Hubbub.Engine.Runtime;
using Hubbub.Engine.UI;

namespace Hubbub.Engine.Tests.UI;

public sealed class BindingTests : IDisposable
{
    private readonly HeadlessEngine engine = new();

    public void Dispose() => engine.Dispose();

    // A plain record with public fields, like the wire records.
    public sealed class UserRecord
    {
        public string nickname = "";
        public long score;
    }

    public sealed partial class HomeVm : ViewModelBase
    {
        private UserRecord? homeUser;
        private float progress;
        public int Notifications;

        /// <summary>
        /// This handler stays for the life of the view model, so its PropertyChanged list holds one
        /// entry even with no view bound. DestroyedViewUnsubscribes relies on that count.
        /// </summary>
        public HomeVm() => PropertyChanged += (_, _) => Notifications++;

        public UserRecord? HomeUser { get => homeUser; set => Set(ref homeUser, value); }

        public float Progress { get => progress; set => Set(ref progress, value); }

        public Inner Child { get; } = new();
    }

    public sealed class Inner : ObservableObject
    {
        private string label = "a";
        public string Label { get => label; set => SetProperty(ref label, value); }
    }

    private (UIView view, Text text) MakeView()
    {
        var obj = engine.Scene.CreateObject("view");
        var view = obj.AddComponent<UIView>();
        var text = obj.AddComponent<Text>();
        return (view, text);
    }

    [Fact]
    public void NestedPathThroughAFieldRendersAtOnceAndFollowsReplacementOfTheOwner()
    {
        var (view, text) = MakeView();
        var vm = new HomeVm { HomeUser = new UserRecord { nickname = "小明", score = 12 } };
        view.DataContext = vm;
        var score = view.Object.AddComponent<Text>();
        view.Bind(text, "HomeUser.nickname");
        view.Bind(score, "HomeUser.score");
        Assert.Equal("小明", text.Content);
        Assert.Equal("12", score.Content);

        // Replacing the record raises PropertyChanged for HomeUser, the first step of both paths,
        // so both texts are read again through the new record. The score is above the int range,
        // so narrowing it to 32 bits would show here.
        vm.HomeUser = new UserRecord { nickname = "Ann", score = 9_000_000_000 };
        Assert.Equal("Ann", text.Content);
        Assert.Equal("9000000000", score.Content);

        // a field changed in place notifies nobody; the owner re-raises by hand
        vm.HomeUser.nickname = "Bo";
        Assert.Equal("Ann", text.Content);
        vm.Notify(nameof(HomeVm.HomeUser));
        Assert.Equal("Bo", text.Content);

        // With a null owner the path cannot reach nickname, and the text becomes empty instead of
        // keeping "Bo".
        vm.HomeUser = null;
        Assert.Equal("", text.Content);
    }

    [Fact]
    public void FormattedTextAndContextSetAfterBinding()
    {
        var (view, text) = MakeView();
        view.Bind(text, "Progress", "{0}%");
        Assert.Equal("", text.Content); // nothing to show before a context
        var vm = new HomeVm { Progress = 37.5f };
        view.DataContext = vm;
        Assert.Equal("37.5%", text.Content);
        vm.Progress = 100f;
        Assert.Equal("100%", text.Content);
    }

    [Fact]
    public void NestedObservableChangesRefreshAndOnlyTheBoundPropertyCounts()
    {
        var (view, text) = MakeView();
        var vm = new HomeVm();
        view.DataContext = vm;
        var applied = 0;
        view.Bind<string>("Child.Label", s => { applied++; text.Content = s ?? ""; });
        Assert.Equal(1, applied);
        vm.Child.Label = "b";
        Assert.Equal("b", text.Content);
        vm.Progress = 3; // other property: no refresh
        // One call came from binding with the context already set and one from the label change,
        // so the Progress change must leave the count at 2.
        Assert.Equal(2, applied);
    }

    [Fact]
    public void DestroyedViewUnsubscribes()
    {
        var (view, text) = MakeView();
        var vm = new HomeVm { Progress = 1 };
        view.DataContext = vm;
        view.Bind(text, "Progress");
        engine.Scene.Destroy(view.Object);
        engine.Frames(1);
        vm.Progress = 2;
        Assert.Equal("1", text.Content);
        // the handler list is empty again: only the counting handler of the view model is left
        var field = typeof(ObservableObject).GetField("PropertyChanged", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic);
        // A field-like event keeps its handlers in a private delegate field of the same name,
        // which reflection reads here. If the field were not found, handlers would be null and the
        // assertion would fail, not pass by accident.
        var handlers = (field?.GetValue(vm) as Delegate)?.GetInvocationList().Length;
        Assert.Equal(1, handlers);
    }

    [Fact]
    public void MissingMemberOrWrongTypeLeavesTargetEmptyAndDoesNotThrow()
    {
        var (view, text) = MakeView();
        view.DataContext = new HomeVm();
        view.Bind(text, "Nope.deeper");
        Assert.Equal("", text.Content);
        var slider = view.Object.AddComponent<Slider>();
        view.Bind(slider, "Child.Label"); // "a" is no number: logged, value stays at its default
        Assert.Equal(0, slider.Value);
        // An empty step between two dots is refused when the path is built, unlike a missing
        // member, which can only be noticed against an actual object.
        Assert.Throws<ArgumentException>(() => new PropertyPath("a..b"));
    }

    [Fact]
    public void PropertyBindingByNameConvertsToTheTargetType()
    {
        var (view, _) = MakeView();
        var slider = view.Object.AddComponent<Slider>();
        // The maximum is raised before binding because Value is clamped to the range; a maximum
        // below 7 would cut the score.
        slider.MaxValue = 20;
        var vm = new HomeVm { HomeUser = new UserRecord { score = 7 } };
        view.DataContext = vm;
        view.Bind(slider, nameof(Slider.Value), "HomeUser.score");
        Assert.Equal(7f, slider.Value);
    }
}
