using Core;
using System.Globalization;
using Engine;
using Engine.UI;

namespace Karnholt;

/// <summary>One place of the top rating: place, name, rating and picture, with the mark on the player's own row.</summary>
public sealed class TopRatingWindowItem : Behaviour
{
    /// <summary>Template data.</summary>
    public Label? LabelName { get; set; }

    public Label? LabePlace { get; set; }

    public Label? LabelScore { get; set; }

    public GameObject? DivItYou { get; set; }

    public TextureWidget? TextureAvatar { get; set; }

    public void Setup(TopRatingModelItem item)
    {
        if (LabelName != null)
        {
            LabelName.Text = item.Name ?? string.Empty;
        }
        if (LabelScore != null)
        {
            LabelScore.Text = item.Rating.ToString(CultureInfo.InvariantCulture);
        }
        if (LabePlace != null)
        {
            LabePlace.Text = item.Place.ToString(CultureInfo.InvariantCulture);
        }
        DivItYou?.SetActive(item.IsHero);
        if (TextureAvatar != null)
        {
            // Another player's picture: it must not become the player's own avatar.
            TextureAvatar.MainTexture = null;
            if (GameObject.ActiveInHierarchy)
            {
                StartRoutine(Utils.LoadRemoteImage(item.Avatar, TextureAvatar, storeAsPlayerAvatar: false));
            }
        }
    }
}
