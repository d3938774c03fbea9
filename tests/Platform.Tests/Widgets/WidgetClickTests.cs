using Platform.Widgets;

namespace Platform.Tests.Widgets;

public class WidgetClickTests
{
    [Fact]
    public void A_click_on_a_button_raises_its_click_once()
    {
        using var f = new WidgetFixture();
        var button = f.Add<Button>("@Ok", 10, 10, 100, 30);
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Driver.Click(f.Root, "@Ok");
        Assert.Equal(1, clicks);
    }
}
