using Tallomir.Engine;
using Tallomir.Engine.Platform;
using Tallomir.Engine.UI;
using Tallomir.Services.Contracts.Web;

namespace Tallomir.Game.League;

/// <summary>Puts a player with a picture into the web leagues when it starts; the answer is not used.</summary>
public sealed class InsertUser : MonoBehaviour
{
    public string thisPlayerName = "";
    public Texture2D? thisPlayerPic;
    public string CreateUserURL = "";

    protected override void Awake() => CreateUserURL = Tallomir.Game.League.Name.WebScript(WebForm.InsertUser);

    protected override void Start()
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new(WebForm.Username, thisPlayerName),
            new(WebForm.PlayerPic, PictureField(thisPlayerPic)),
        };
        StartCoroutine(Tallomir.Game.League.Name.Post(WebForm.InsertUser, fields, signed: true, _ => { }));
    }

    /// <summary>A picture as the web service takes it: Base64 of its JPEG at quality 75 (empty without a picture).</summary>
    public static string PictureField(Texture2D? picture) =>
        picture == null ? "" : Convert.ToBase64String(picture.EncodeToJpg(ImageCodec.DefaultJpegQuality));
}
