/*
 * Switches between showing the profile's name and an input field, which serves both for renaming
 * and for creating a profile. The creatingNewUser flag, set by whichever command opens the field,
 * tells SubmitName which of the two to do. Switching goes through a dropdown whose positions are
 * the profile ids, followed by one entry for a new profile. Selecting another profile always comes
 * before rebuilding the book, so that the content is built for the right one.
 */
using System.Globalization;
using Zorvalide.Foundation;
using Zorvalide.Platform;
using Zorvalide.Platform.Scene;
using Zorvalide.Platform.UI;

namespace Zorvalide.Screens;

/// <summary>Whose book this is: the current profile's name, renaming it, switching profile or creating one.
/// A change of profile rebuilds the book's content for that profile's files.</summary>
public sealed class UserNameSection : Component
{
    public SceneObject userName = null!;
    public SceneObject enterUserName = null!;
    public Text userNameText = null!;
    public Text placeHolderInputText = null!;
    public Dropdown userNameDropDown = null!;
    public InputField inputField = null!;
    public BookCanvas bookCanvas = null!;
    /// <summary>
    /// Read by SubmitName and not reset there; DisplayEditUser clears it, so that a rename after a
    /// creation does not make another profile.
    /// </summary>
    public bool creatingNewUser;

    public void SetUp()
    {
        placeHolderInputText.Content = Translation.GetTextTranslated("enter_your_name_place_holder");
        if (UsersManager.GetName() != "")
        {
            DisplayUserName();
        }
        else
        {
            userName.SetActive(false);
            enterUserName.SetActive(true);
        }
    }

    public void DisplayUserName()
    {
        userNameText.Content = Translation.GetTextTranslated("book_owner");
        userName.SetActive(true);
        enterUserName.SetActive(false);
        // Done after the text is set and its holder is active, the text first and then the holder
        // around it, so the new name's size counts at once.
        LayoutRebuilder.ForceRebuildLayoutImmediate(userNameText.RectTransform);
        LayoutRebuilder.ForceRebuildLayoutImmediate(RectTransform.Of(userName));
    }

    public void DisplayEditUser()
    {
        creatingNewUser = false;
        DisplayEditName();
        inputField.Content = UsersManager.GetName();
    }

    public void DisplayCreateNewUser()
    {
        inputField.Content = "";
        creatingNewUser = true;
        DisplayEditName();
    }

    public void DisplaySwithUser()
    {
        UpdateUsersNameDropDown();
        userNameDropDown.Show();
    }

    public void SubmitName()
    {
        var name = inputField.Content;
        // A new profile is created, selected, and only then is the book rebuilt. Renaming needs no
        // rebuild, as the selected profile stays the same.
        if (name != "" && creatingNewUser)
        {
            UsersManager.SetSelectedUserId(UsersManager.CreateUser(name));
            bookCanvas.RebuildBookContent();
            DisplayUserName();
        }
        else if (name != "")
        {
            UsersManager.UpdateUserName(name);
            DisplayUserName();
        }
        else if (!creatingNewUser)
        {
            // An empty name while renaming closes the field and keeps the old name. While
            // creating, an empty name matches no branch, so the field stays open.
            DisplayUserName();
        }
    }

    public void userSelectionValueChanged(int valueChange)
    {
        // The extra entry sits just after the last profile: with 3 profiles, positions 0 to 2 are
        // ids and position 3 means a new one.
        if (valueChange == UsersManager.GetUserCount())
        {
            DisplayCreateNewUser();
            return;
        }
        // Choosing the current profile again skips the costly rebuild and only shows the name.
        if (valueChange != UsersManager.GetSelectedUserId())
        {
            UsersManager.SetSelectedUserId(valueChange);
            bookCanvas.RebuildBookContent();
        }
        DisplayUserName();
    }

    private void DisplayEditName()
    {
        userName.SetActive(false);
        enterUserName.SetActive(true);
        inputField.ActivateInputField();
    }

    private void UpdateUsersNameDropDown()
    {
        userNameDropDown.ClearOptions();
        var names = new List<string>();
        // Names are added in id order from 0, which lets userSelectionValueChanged use a position
        // directly as an id.
        for (var id = 0; id < UsersManager.GetUserCount(); id++)
        {
            names.Add(Engine.Preferences.GetString("name_" + id.ToString(CultureInfo.InvariantCulture)));
        }
        // Must stay last, because its position has to equal the number of profiles.
        names.Add(Translation.GetTextTranslated("new_user"));
        userNameDropDown.AddOptions(names);
        // Marks the current profile without raising the change event, which would otherwise be
        // handled as a choice by the user.
        userNameDropDown.SetValueWithoutNotify(UsersManager.GetSelectedUserId());
        userNameDropDown.RefreshShownValue();
    }
}
