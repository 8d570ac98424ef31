/*
 * Maps a class with five protected fields to JSON text and back, comparing both the text and the
 * values with the plain ones.
 */
using Mirvane.Core;
using Mirvane.Json;
using Mirvane.Tests.Bridges;

namespace Mirvane.Tests.Protected;

[Collection(JsonMapperCollection.Name)]
public class ProtectedJsonTests
{
    public class Save
    {
        public ProtectedInt gold;
        public ProtectedFloat speed;
        public ProtectedChar grade;
        public ProtectedBool alive;
        public ProtectedString name;
    }

    [Fact]
    public void Every_protected_type_maps_to_json_as_its_plain_value_and_back()
    {
        // Registration comes before the first conversion, so the mapper knows the protected types
        // when it meets them.
        new RegisterJsonic().Register(null!);
        var save = new Save { gold = int.MinValue, speed = 0.1f, grade = '米', alive = true, name = "勇者 \"one\"" };

        string json = JsonMapper.ToJson(save);
        Assert.Equal("{\"gold\":-2147483648,\"speed\":0.1,\"grade\":\"米\",\"alive\":true,\"name\":\"勇者 \\\"one\\\"\"}", json);
        var back = JsonMapper.ToObject<Save>(json)!;
        Assert.Equal((int.MinValue, 0.1f, '米', true, "勇者 \"one\""), (back.gold.Value, back.speed.Value, back.grade.Value, back.alive.Value, back.name.Value));
        // One more than int.MaxValue has to throw; wrapping would quietly give int.MinValue, the
        // value gold held above.
        Assert.Throws<OverflowException>(() => JsonMapper.ToObject<Save>("{\"gold\":2147483648}"));
    }
}
