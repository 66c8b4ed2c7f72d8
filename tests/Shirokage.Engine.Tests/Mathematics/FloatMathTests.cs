using Shirokage.Engine.Mathematics;

namespace Shirokage.Engine.Tests.Mathematics;

/// <summary>
/// The engine's math gives these exact bits on every system; a run recorded on one replays on another
/// only while it does. The sweep holds each function to within one unit in the last place of the true
/// value, so a wrong formula cannot hide behind a table made from it.
/// </summary>
public sealed class FloatMathTests
{
    [Theory]
    [InlineData("sin", 0x00000000u, 0x00000000u, 0x00000000u)] // 0  -> 0
    [InlineData("cos", 0x00000000u, 0x00000000u, 0x3F800000u)] // 0  -> 1
    [InlineData("sin", 0x3727C5ACu, 0x00000000u, 0x3727C5ACu)] // 1E-05  -> 1E-05
    [InlineData("cos", 0x3727C5ACu, 0x00000000u, 0x3F800000u)] // 1E-05  -> 1
    [InlineData("sin", 0x3F000000u, 0x00000000u, 0x3EF57744u)] // 0.5  -> 0.47942555
    [InlineData("cos", 0x3F000000u, 0x00000000u, 0x3F60A940u)] // 0.5  -> 0.87758255
    [InlineData("sin", 0x3F800000u, 0x00000000u, 0x3F576AA4u)] // 1  -> 0.84147096
    [InlineData("cos", 0x3F800000u, 0x00000000u, 0x3F0A5140u)] // 1  -> 0.5403023
    [InlineData("sin", 0xBF800000u, 0x00000000u, 0xBF576AA4u)] // -1  -> -0.84147096
    [InlineData("cos", 0xBF800000u, 0x00000000u, 0x3F0A5140u)] // -1  -> 0.5403023
    [InlineData("sin", 0x3FC90FDBu, 0x00000000u, 0x3F800000u)] // 1.5707964  -> 1
    [InlineData("cos", 0x3FC90FDBu, 0x00000000u, 0xB33BBD2Eu)] // 1.5707964  -> -4.371139E-08
    [InlineData("sin", 0x40490FDBu, 0x00000000u, 0xB3BBBD2Eu)] // 3.1415927  -> -8.742278E-08
    [InlineData("cos", 0x40490FDBu, 0x00000000u, 0xBF800000u)] // 3.1415927  -> -1
    [InlineData("sin", 0xC0300000u, 0x00000000u, 0xBEC36912u)] // -2.75  -> -0.381661
    [InlineData("cos", 0xC0300000u, 0x00000000u, 0xBF6C9F15u)] // -2.75  -> -0.9243024
    [InlineData("sin", 0x41200000u, 0x00000000u, 0xBF0B44F8u)] // 10  -> -0.5440211
    [InlineData("cos", 0x41200000u, 0x00000000u, 0xBF56CD64u)] // 10  -> -0.8390715
    [InlineData("sin", 0x42C80000u, 0x00000000u, 0xBF01A12Eu)] // 100  -> -0.50636566
    [InlineData("cos", 0x42C80000u, 0x00000000u, 0x3F5CC0EEu)] // 100  -> 0.8623189
    [InlineData("sin", 0x447A2000u, 0x00000000u, 0x3F7ECA46u)] // 1000.5  -> 0.99527395
    [InlineData("cos", 0x447A2000u, 0x00000000u, 0x3DC6DFFCu)] // 1000.5  -> 0.097106904
    [InlineData("sin", 0x4640E6B6u, 0x00000000u, 0xBF344B08u)] // 12345.678  -> -0.7042699
    [InlineData("cos", 0x4640E6B6u, 0x00000000u, 0x3F35BE20u)] // 12345.678  -> 0.7099323
    [InlineData("tan", 0x3E99999Au, 0x00000000u, 0x3E9E6153u)] // 0.3  -> 0.30933627
    [InlineData("atan", 0x3E99999Au, 0x00000000u, 0x3E9539D4u)] // 0.3  -> 0.29145682
    [InlineData("tan", 0x3F800000u, 0x00000000u, 0x3FC75923u)] // 1  -> 1.5574077
    [InlineData("atan", 0x3F800000u, 0x00000000u, 0x3F490FDBu)] // 1  -> 0.7853982
    [InlineData("tan", 0xC0800000u, 0x00000000u, 0xBF94337Du)] // -4  -> -1.1578213
    [InlineData("atan", 0xC0800000u, 0x00000000u, 0xBFA9B465u)] // -4  -> -1.3258177
    [InlineData("tan", 0x49742400u, 0x00000000u, 0xBEBF4BB4u)] // 1000000  -> -0.37362444
    [InlineData("atan", 0x49742400u, 0x00000000u, 0x3FC90FD2u)] // 1000000  -> 1.5707953
    [InlineData("atan2", 0x3F800000u, 0x3F800000u, 0x3F490FDBu)] // 1 1 -> 0.7853982
    [InlineData("atan2", 0x3F800000u, 0xBF800000u, 0x4016CBE4u)] // 1 -1 -> 2.3561945
    [InlineData("atan2", 0xBF000000u, 0xC0000000u, 0xC0396220u)] // -0.5 -2 -> -2.896614
    [InlineData("atan2", 0x40400000u, 0x00000000u, 0x3FC90FDBu)] // 3 0 -> 1.5707964
    [InlineData("atan2", 0x00000000u, 0xBF800000u, 0x40490FDBu)] // 0 -1 -> 3.1415927
    [InlineData("atan2", 0x80000000u, 0x3F800000u, 0x80000000u)] // -0 1 -> -0
    [InlineData("atan2", 0x40200000u, 0x40E00000u, 0x3EAFA0D5u)] // 2.5 7 -> 0.34302393
    [InlineData("asin", 0xBF800000u, 0x00000000u, 0xBFC90FDBu)] // -1  -> -1.5707964
    [InlineData("acos", 0xBF800000u, 0x00000000u, 0x40490FDBu)] // -1  -> 3.1415927
    [InlineData("asin", 0xBE99999Au, 0x00000000u, 0xBE9C00ADu)] // -0.3  -> -0.30469266
    [InlineData("acos", 0xBE99999Au, 0x00000000u, 0x3FF01006u)] // -0.3  -> 1.875489
    [InlineData("asin", 0x00000000u, 0x00000000u, 0x00000000u)] // 0  -> 0
    [InlineData("acos", 0x00000000u, 0x00000000u, 0x3FC90FDBu)] // 0  -> 1.5707964
    [InlineData("asin", 0x3F000000u, 0x00000000u, 0x3F060A92u)] // 0.5  -> 0.5235988
    [InlineData("acos", 0x3F000000u, 0x00000000u, 0x3F860A92u)] // 0.5  -> 1.0471976
    [InlineData("asin", 0x3F7D70A4u, 0x00000000u, 0x3FB6F1E4u)] // 0.99  -> 1.4292569
    [InlineData("acos", 0x3F7D70A4u, 0x00000000u, 0x3E10EFB5u)] // 0.99  -> 0.14153941
    [InlineData("asin", 0x3F800000u, 0x00000000u, 0x3FC90FDBu)] // 1  -> 1.5707964
    [InlineData("acos", 0x3F800000u, 0x00000000u, 0x00000000u)] // 1  -> 0
    [InlineData("exp", 0xC1A00000u, 0x00000000u, 0x310DA433u)] // -20  -> 2.0611537E-09
    [InlineData("exp", 0xBF800000u, 0x00000000u, 0x3EBC5AB2u)] // -1  -> 0.36787945
    [InlineData("exp", 0x00000000u, 0x00000000u, 0x3F800000u)] // 0  -> 1
    [InlineData("exp", 0x3F000000u, 0x00000000u, 0x3FD3094Cu)] // 0.5  -> 1.6487212
    [InlineData("exp", 0x3F800000u, 0x00000000u, 0x402DF854u)] // 1  -> 2.7182817
    [InlineData("exp", 0x41200000u, 0x00000000u, 0x46AC14EEu)] // 10  -> 22026.465
    [InlineData("exp", 0x42B00000u, 0x00000000u, 0x7EF882B7u)] // 88  -> 1.6516363E+38
    [InlineData("log", 0x0DA24260u, 0x00000000u, 0xC28A27B5u)] // 1E-30  -> -69.07755
    [InlineData("log", 0x3E800000u, 0x00000000u, 0xBFB17218u)] // 0.25  -> -1.3862944
    [InlineData("log", 0x3F800000u, 0x00000000u, 0x00000000u)] // 1  -> 0
    [InlineData("log", 0x40000000u, 0x00000000u, 0x3F317218u)] // 2  -> 0.6931472
    [InlineData("log", 0x41200000u, 0x00000000u, 0x40135D8Eu)] // 10  -> 2.3025851
    [InlineData("log", 0x7F61B1E6u, 0x00000000u, 0x42B13196u)] // 3E+38  -> 88.59685
    [InlineData("pow", 0x40000000u, 0x41200000u, 0x44800000u)] // 2 10 -> 1024
    [InlineData("pow", 0x40000000u, 0x3F000000u, 0x3FB504F3u)] // 2 0.5 -> 1.4142135
    [InlineData("pow", 0x41200000u, 0xC0400000u, 0x3A83126Fu)] // 10 -3 -> 0.001
    [InlineData("pow", 0xC0000000u, 0x40400000u, 0xC1000000u)] // -2 3 -> -8
    [InlineData("pow", 0x3F59999Au, 0x40E9999Au, 0x3E9C532Du)] // 0.85 7.3 -> 0.30532208
    [InlineData("pow", 0x3FC00000u, 0x42C80000u, 0x5CB48CA8u)] // 1.5 100 -> 4.065612E+17
    public void Each_function_gives_its_pinned_bits(string function, uint a, uint b, uint expected)
    {
        var x = BitConverter.UInt32BitsToSingle(a);
        var y = BitConverter.UInt32BitsToSingle(b);
        var result = function switch
        {
            "sin" => FloatMath.Sin(x),
            "cos" => FloatMath.Cos(x),
            "tan" => FloatMath.Tan(x),
            "atan" => FloatMath.Atan(x),
            "atan2" => FloatMath.Atan2(x, y),
            "asin" => FloatMath.Asin(x),
            "acos" => FloatMath.Acos(x),
            "exp" => FloatMath.Exp(x),
            "log" => FloatMath.Log(x),
            "pow" => FloatMath.Pow(x, y),
            _ => throw new ArgumentOutOfRangeException(nameof(function)),
        };
        Assert.Equal($"{expected:X8}", $"{BitConverter.SingleToUInt32Bits(result):X8}");
    }

    public static TheoryData<string> Functions() => ["sin", "cos", "tan", "atan", "atan2", "asin", "acos", "exp", "log", "pow"];

    [Theory]
    [MemberData(nameof(Functions))]
    public void Each_function_is_within_one_unit_in_the_last_place_over_its_game_range(string function)
    {
        for (var i = 0; i < 20_000; i++)
        {
            var t = i / 20_000.0;
            var (x, y, mine, truth) = function switch
            {
                "sin" => Case(-1000 + (2000 * t), 0, static (a, _) => FloatMath.Sin(a), static (a, _) => Math.Sin(a)),
                "cos" => Case(-1000 + (2000 * t), 0, static (a, _) => FloatMath.Cos(a), static (a, _) => Math.Cos(a)),
                "tan" => Case(-1.5 + (3 * t), 0, static (a, _) => FloatMath.Tan(a), static (a, _) => Math.Tan(a)),
                "atan" => Case(-50 + (100 * t), 0, static (a, _) => FloatMath.Atan(a), static (a, _) => Math.Atan(a)),
                "atan2" => Case(Math.Sin(t * 40) * 10, Math.Cos(t * 37) * 10, static (a, b) => FloatMath.Atan2(a, b), Math.Atan2),
                "asin" => Case(-1 + (2 * t), 0, static (a, _) => FloatMath.Asin(a), static (a, _) => Math.Asin(a)),
                "acos" => Case(-1 + (2 * t), 0, static (a, _) => FloatMath.Acos(a), static (a, _) => Math.Acos(a)),
                "exp" => Case(-80 + (160 * t), 0, static (a, _) => FloatMath.Exp(a), static (a, _) => Math.Exp(a)),
                "log" => Case(Math.Pow(10, -20 + (40 * t)), 0, static (a, _) => FloatMath.Log(a), static (a, _) => Math.Log(a)),
                _ => Case(0.01 + (5 * t), -12 + (24 * ((t * 7) % 1)), static (a, b) => FloatMath.Pow(a, b), Math.Pow),
            };
            var nearest = (float)truth;
            var step = Math.Max(Math.Abs(MathF.BitIncrement(nearest) - nearest), float.Epsilon);
            Assert.True(Math.Abs(mine - truth) <= step * 1.01, $"{function}({x:R}, {y:R}) = {mine:R}, truly {truth:R}");
        }
    }

    private static (float X, float Y, float Mine, double Truth) Case(double x, double y, Func<float, float, float> mine, Func<double, double, double> truth)
    {
        var fx = (float)x;
        var fy = (float)y;
        return (fx, fy, mine(fx, fy), truth(fx, fy));
    }

    [Fact]
    public void Special_values_follow_the_usual_rules()
    {
        Assert.True(float.IsNaN(FloatMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(FloatMath.Asin(1.5f)));
        Assert.True(float.IsNaN(FloatMath.Log(-1)));
        Assert.Equal(float.NegativeInfinity, FloatMath.Log(0));
        Assert.Equal(float.PositiveInfinity, FloatMath.Exp(200));
        Assert.Equal(0, FloatMath.Exp(-200));
        Assert.Equal(1, FloatMath.Pow(0, 0));
        Assert.True(float.IsNaN(FloatMath.Pow(-2, 0.5f)));
        Assert.Equal(float.PositiveInfinity, FloatMath.Pow(0, -1));
    }
}
