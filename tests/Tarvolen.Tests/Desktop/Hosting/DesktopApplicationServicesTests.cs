/*
 * Checks the process start data for opening a web address on each system, without starting
 * anything.
 */
using Tarvolen.Desktop.Hosting;
using Tarvolen.Engine.Services;

namespace Tarvolen.Tests.Desktop.Hosting;

public class DesktopApplicationServicesTests
{
    [Theory]
    [InlineData(HostOs.Linux, "xdg-open")]
    [InlineData(HostOs.MacOS, "open")]
    [InlineData(HostOs.Windows, "explorer")]
    public void TheOpenerGetsTheAddressAsOneArgumentWithoutAShell(HostOs os, string opener)
    {
        var info = DesktopApplicationServices.OpenerFor(new Uri("https://example.com/a b;rm -rf ~"), os);

        Assert.Equal(opener, info.FileName);
        Assert.False(info.UseShellExecute);
        // Uri escapes the spaces as %20, and the semicolon stays inside the single list element,
        // so no part of the address becomes a separate argument or command.
        Assert.Equal(new[] { "https://example.com/a%20b;rm%20-rf%20~" }, info.ArgumentList);
    }
}
