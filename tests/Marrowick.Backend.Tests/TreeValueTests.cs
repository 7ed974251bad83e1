/*
 * Checks what TreeValue.FromBody makes of a request body: the text it keeps, the error codes it
 * refuses with, and the size and depth limits on keys and nesting. The accepted cases compare Text
 * with the expected string and the refused ones compare the Code of the ApiException. The second
 * argument counts towards depth, and only the depth test varies it.
 */
using System.Text;
using Marrowick.Backend.Realtime;

namespace Marrowick.Backend.Tests;

public sealed class TreeValueTests
{
    /// <summary>
    /// Empty members vanish from objects, but inside an array they become null so later items keep
    /// their index, and only trailing ones are cut: in the fourth case {"x":null} turns into null
    /// ahead of the 3. Numbers keep their spelling, as -1.50e+3 shows.
    /// </summary>
    [Theory]
    [InlineData("""{"a":1,"b":null}""", """{"a":1}""")]
    [InlineData("""{"a":{},"b":[],"c":{"d":null,"e":[null,{}]}}""", null)]
    [InlineData("""null""", null)]
    [InlineData("""[null,{"x":null},3,null,{},[]]""", """[null,null,3]""")]
    [InlineData("""{"a":[{"k":null},{"k":1}],"z":{"y":{}}}""", """{"a":[null,{"k":1}]}""")]
    [InlineData(""" { "n" : -1.50e+3 , "s" : "あ\u3044\"\n😀" , "t" : true , "f" : false } """, """{"n":-1.50e+3,"s":"あい\"\n\uD83D\uDE00","t":true,"f":false}""")]
    [InlineData("""{"\u3042":1,"b\u0062":{"c":2}}""", """{"あ":1,"bb":{"c":2}}""")]
    [InlineData("\"text\"", "\"text\"")]
    [InlineData("0", "0")]
    public void KeepsWhatTheTreeKeeps(string body, string? expected)
    {
        var value = TreeValue.FromBody(Encoding.UTF8.GetBytes(body), 2);
        Assert.Equal(expected, value.Text);
        if (expected is not null)
        {
            Assert.Equal(expected.StartsWith('{') || expected.StartsWith('['), value.IsContainer);
            // The parsed node must serialize to the same string as Text, so the two forms of one
            // value cannot drift apart.
            Assert.Equal(expected, value.Node!.ToJsonString(JsonText.Options));
        }
    }

    [Theory]
    [InlineData("""{"a":1,"\u0061":2}""", "invalid_json")]
    [InlineData("""{"o":{"x":1},"p":{"x":1,"x":2}}""", "invalid_json")]
    [InlineData("""{"a.b":1}""", "invalid_path")]
    [InlineData("""{"ok":{"\u0085":1}}""", "invalid_path")]
    [InlineData("""{"x":1e400}""", "invalid_json")]
    [InlineData("""{"x":"\ud800"}""", "invalid_json")]
    [InlineData("""{"x":1""", "invalid_json")]
    [InlineData("", "invalid_json")]
    public void RefusesWhatTheTreeCannotHold(string body, string code)
    {
        var refused = Assert.Throws<ApiException>(() => TreeValue.FromBody(Encoding.UTF8.GetBytes(body), 2));
        Assert.Equal(code, refused.Code);
    }

    [Fact]
    public void LargeObjectsAndLongKeysAreCheckedToo()
    {
        var members = string.Join(",", Enumerable.Range(0, 40).Select(i => $"\"m{i}\":{i}"));
        Assert.Equal("{" + members + "}", TreeValue.FromBody(Encoding.UTF8.GetBytes("{" + members + "}"), 2).Text);
        // The extra m3 repeats one of m0 to m39, so a duplicate has to be found among forty
        // members as well as among two.
        Assert.Equal("invalid_json", Assert.Throws<ApiException>(() => TreeValue.FromBody(Encoding.UTF8.GetBytes("{" + members + ",\"m3\":0}"), 2)).Code);

        // 200 Japanese characters are 600 bytes of UTF-8 but fit the 256-character key limit; 257 letters do not.
        var japanese = new string('あ', 200);
        Assert.NotNull(TreeValue.FromBody(Encoding.UTF8.GetBytes($"{{\"{japanese}\":1}}"), 2).Text);
        Assert.Equal("invalid_path", Assert.Throws<ApiException>(() => TreeValue.FromBody(Encoding.UTF8.GetBytes($"{{\"{new string('a', 257)}\":1}}"), 2)).Code);
    }

    [Fact]
    public void DepthCountsThePath()
    {
        // Thirty levels plus a path of 2 make 32, which passes; the same body at 3 makes 33 and is
        // refused.
        var nested = string.Concat(Enumerable.Repeat("{\"a\":", 30)) + "1" + new string('}', 30);
        Assert.NotNull(TreeValue.FromBody(Encoding.UTF8.GetBytes(nested), 2).Text);
        Assert.Equal("too_deep", Assert.Throws<ApiException>(() => TreeValue.FromBody(Encoding.UTF8.GetBytes(nested), 3)).Code);

        // A bad key deeper in is reported after the depth, as the depth is found first.
        var both = string.Concat(Enumerable.Repeat("{\"a\":", 31)) + "{\"b.c\":1}" + new string('}', 31);
        Assert.Equal("too_deep", Assert.Throws<ApiException>(() => TreeValue.FromBody(Encoding.UTF8.GetBytes(both), 2)).Code);
    }
}
