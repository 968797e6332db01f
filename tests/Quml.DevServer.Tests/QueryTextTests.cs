/*
 * Checks that query parsing drops empty pairs, gives a lone name an empty value, decodes escapes
 * after splitting and leaves malformed escapes such as "%zz" untouched.
 */
namespace Quml.DevServer.Tests;

public sealed class QueryTextTests
{
    [Theory]
    [InlineData("", new string[0])]
    [InlineData("?", new string[0])]
    [InlineData("?a", new[] { "a=" })]
    [InlineData("?a=&&b==c", new[] { "a=", "b==c" })]
    [InlineData("?%zz=100%", new[] { "%zz=100%" })]
    [InlineData("?k%3Dv=x%26y", new[] { "k=v=x&y" })]
    public void QueryTextSplitsOnlyOnRawSeparators(string query, string[] pairs)
    {
        Assert.Equal(pairs, QueryText.Parse(query).Select(p => p.Key + "=" + p.Value));
    }
}
