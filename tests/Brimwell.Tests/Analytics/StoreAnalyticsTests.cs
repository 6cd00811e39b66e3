/*
 * Checks that a displayed price splits into an amount and a currency code, with the currency as a
 * leading symbol, a trailing symbol or a trailing code, and gives 0 and an empty code when there
 * is no price to read.
 */
using Brimwell.Store;
using Xunit;

namespace Brimwell.Tests.Analytics;

public sealed class StoreAnalyticsTests
{
    [Theory]
    [InlineData("$0.99", "0.99", "USD")]
    [InlineData("4,99 €", "4.99", "EUR")]
    [InlineData("1.99 GBP", "1.99", "GBP")]
    [InlineData("£2.49", "2.49", "GBP")]
    [InlineData("", "0", "")]
    [InlineData("free", "0", "")]
    public void A_display_price_gives_the_amount_and_the_currency_a_purchase_reports(string shown, string amount, string currency)
    {
        var (price, code) = StoreAnalytics.ParsePrice(shown);
        // The invariant culture reads "0.99" the same on a machine whose decimal sign is a comma.
        Assert.Equal(decimal.Parse(amount, System.Globalization.CultureInfo.InvariantCulture), price);
        Assert.Equal(currency, code);
    }
}
