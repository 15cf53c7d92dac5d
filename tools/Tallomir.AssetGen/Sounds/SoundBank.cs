namespace Tallomir.AssetGen.Sounds;

public static class SoundBank
{
    public static void WriteAll(string folder) => throw new NotImplementedException("sounds come next");
}
