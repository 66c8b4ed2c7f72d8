using OpenQA.Selenium;
using OpenQA.Selenium.Chrome;

namespace Shirokage.Backend.Tests.Support;

/// <summary>
/// Debian's Chromium, headless, driven through its chromedriver by Selenium WebDriver, at a fixed
/// window size and a device scale of 1 so that screenshots have one pixel per CSS pixel.
/// </summary>
public sealed class ConsoleBrowser : IDisposable
{
    public const int Width = 1280;
    public const int Height = 1000;

    private const string ChromiumPath = "/usr/bin/chromium";
    private const string DriverPath = "/usr/bin/chromedriver";

    private ConsoleBrowser(ChromeDriver driver) => Driver = driver;

    public IWebDriver Driver { get; }

    /// <summary>Null when Chromium and its driver are installed (CI must have them: .ci/run installs them); otherwise why the browser tests skip.</summary>
    public static string? SkipReason =>
        File.Exists(ChromiumPath) && File.Exists(DriverPath) || string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase)
            ? null
            : "Debian's chromium and chromium-driver are not installed (.ci/run installs them).";

    public static ConsoleBrowser Start()
    {
        var options = new ChromeOptions { BinaryLocation = ChromiumPath };
        options.AddArguments(
            "--headless=new",
            "--no-sandbox",
            "--disable-gpu",
            "--disable-dev-shm-usage",
            "--force-device-scale-factor=1",
            "--hide-scrollbars",
            $"--window-size={Width},{Height}");
        var service = ChromeDriverService.CreateDefaultService(Path.GetDirectoryName(DriverPath)!, Path.GetFileName(DriverPath));
        service.SuppressInitialDiagnosticInformation = true;
        service.HideCommandPromptWindow = true;
        var driver = new ChromeDriver(service, options, TimeSpan.FromSeconds(60));
        driver.Manage().Timeouts().PageLoad = TimeSpan.FromSeconds(30);
        return new ConsoleBrowser(driver);
    }

    public void GoTo(Uri address) => Driver.Navigate().GoToUrl(address);

    public IWebElement Find(string css) => Settled(() => Driver.FindElement(By.CssSelector(css)));

    public IReadOnlyList<IWebElement> FindAll(string css) => Settled(() => Driver.FindElements(By.CssSelector(css)));

    /// <summary>The text of each element that matches, read together.</summary>
    public IReadOnlyList<string> TextsOf(string css) => Settled(() => Driver.FindElements(By.CssSelector(css)).Select(element => element.Text).ToList());

    public string Text => Settled(() => Driver.FindElement(By.TagName("body")).Text);

    /// <summary>
    /// Reads the page, again if it was being replaced meanwhile (the page after a redirect can still
    /// be settling when the one before it is gone).
    /// </summary>
    private static T Settled<T>(Func<T> read)
    {
        for (var tries = 0; ; tries++)
        {
            try
            {
                return read();
            }
            catch (WebDriverException error) when (tries < 50 && error is StaleElementReferenceException or UnknownErrorException or NoSuchElementException or JavaScriptException)
            {
                Thread.Sleep(50);
            }
        }
    }

    /// <summary>
    /// Fills the fields by name of the form that <paramref name="form"/> finds, and sends it with the
    /// button of the given action (or its only submit button). Finding and filling are tried again
    /// while the page is still settling; the click is made once.
    /// </summary>
    public void Submit(Func<IWebElement> form, IReadOnlyDictionary<string, string> fields, string? action = null)
    {
        var (page, button) = Settled(() =>
        {
            var found = form();
            foreach (var (name, value) in fields)
            {
                var field = found.FindElement(By.Name(name));
                if (field.TagName == "select")
                {
                    field.FindElement(By.CssSelector($"option[value='{value}']")).Click();
                }
                else
                {
                    field.Clear();
                    field.SendKeys(value);
                }
            }
            var submit = action is null
                ? found.FindElement(By.CssSelector("button[type=submit]"))
                : found.FindElement(By.CssSelector($"button[value='{action}']"));
            return (Driver.FindElement(By.TagName("html")), submit);
        });
        button.Click();
        WaitForNextPage(page);
    }

    /// <summary>Sends the form of <paramref name="action"/>'s button with the fields filled in.</summary>
    public void Submit(string action, IReadOnlyDictionary<string, string> fields) => Submit(() => FormOf(action), fields, action);

    /// <summary>Waits until the page that held <paramref name="page"/> has been replaced and the new one has loaded.</summary>
    private void WaitForNextPage(IWebElement page)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (true)
        {
            try
            {
                _ = page.TagName;
            }
            catch (WebDriverException gone) when (IsGone(gone))
            {
                break;
            }
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The form's page did not give way to the next one.");
            }
            Thread.Sleep(20);
        }
        while (!Settled(() => Equals(((IJavaScriptExecutor)Driver).ExecuteScript("return document.readyState"), "complete")))
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("The next page did not finish loading.");
            }
            Thread.Sleep(20);
        }
    }

    /// <summary>
    /// An element of a page that has been replaced: reported stale, or, while the next document is being put
    /// in its place, as an inspector error naming a node that no longer belongs to the document.
    /// </summary>
    private static bool IsGone(WebDriverException error) =>
        error is StaleElementReferenceException
        || (error is UnknownErrorException && error.Message.Contains("does not belong to the document", StringComparison.Ordinal));

    /// <summary>The form that holds the button of <paramref name="action"/>.</summary>
    public IWebElement FormOf(string action) => Settled(() => Driver.FindElement(By.CssSelector($"button[value='{action}']")).FindElement(By.XPath("./ancestor::form")));

    public PngImage Screenshot(string name)
    {
        var shot = ((ITakesScreenshot)Driver).GetScreenshot();
        var folder = Path.Combine(Path.GetTempPath(), "shirokage-console-screens");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), shot.AsByteArray);
        return PngImage.Decode(shot.AsByteArray);
    }

    /// <summary>A point just inside the element's left edge, half way down, in the viewport; first scrolled to the middle of it unless <paramref name="scroll"/> is false.</summary>
    public (int X, int Y) CentreOf(IWebElement element, bool scroll = true)
    {
        var js = (IJavaScriptExecutor)Driver;
        if (scroll)
        {
            js.ExecuteScript("arguments[0].scrollIntoView({block: 'center'});", element);
        }
        var rect = (IReadOnlyDictionary<string, object>)js.ExecuteScript(
            "const r = arguments[0].getBoundingClientRect(); return { x: r.left + 6, y: r.top + r.height / 2 };", element)!;
        return ((int)Convert.ToDouble(rect["x"], System.Globalization.CultureInfo.InvariantCulture), (int)Convert.ToDouble(rect["y"], System.Globalization.CultureInfo.InvariantCulture));
    }

    public void Dispose()
    {
        Driver.Quit();
        Driver.Dispose();
    }
}

/// <summary>A test that drives the browser: runs where Chromium is (always under CI), skips with the reason elsewhere.</summary>
public sealed class BrowserFactAttribute : FactAttribute
{
    public BrowserFactAttribute()
    {
        Skip = ConsoleBrowser.SkipReason;
    }
}
