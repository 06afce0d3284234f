/*
 * Builds the account form as a single column and wires it to a UIAccount component on the same
 * object. Build first makes the widgets, then ties their texts to language keys, then hands the
 * widgets to UIAccount, and last connects the clicks and Enter to its methods. The catalogue
 * places the form in the card of its account overlay.
 */
using System.Numerics;
using PracticePlayer.Platform.Scene;
using PracticePlayer.Platform.UI;
using PracticePlayer.App.Account;
using PracticePlayer.App.Language;

namespace PracticePlayer.App.Scenes;

/// <summary>The account section: address, password, log in / sign up / log out, the teacher flag and the account line.</summary>
public static class AccountScene
{
    public const float Width = 420;

    /// <summary>Builds the section as a column inside <paramref name="parent"/>, which it fills.</summary>
    public static UIAccount Build(SceneObject parent)
    {
        var column = Widgets.Column(parent, "AccountSection", Theme.SpaceM, new Padding(Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceXL, Theme.SpaceXL));
        column.Rect.Fill();

        var heading = Widgets.Row(column.Owner, "Heading", Theme.SpaceM);
        heading.Sized(height: 40);
        // Made with an empty text because the title gets its words only through the language key
        // followed below.
        var title = Widgets.Label(heading.Owner, "Title", "", Theme.FontTitle, bold: true).Sized(width: 130, height: 40);
        title.Wrap = false;
        LocalizedLabels.Follow(title, "menu.account");
        var check = Widgets.Image(heading.Owner, "CheckMark", Theme.Positive);
        check.Shape = Image.Shapes.Circle;
        check.Sized(width: 18, height: 18);
        var spinner = Templates.Spinner(heading.Owner, "Spinner", 28);
        spinner.Sized(width: 28, height: 28);

        // The key is given twice for each field and button: here for the first text, and again
        // below where the label follows the language. A changed key must be changed in both
        // places, or the text switches to the other key's words.
        var email = Widgets.InputField(column.Owner, "Email", Localization.StringForKey("ui.email")).Sized(height: 40);
        var pass = Widgets.InputField(column.Owner, "Pass", Localization.StringForKey("ui.password"), password: true).Sized(height: 40);

        var loginGroup = Widgets.Row(column.Owner, "LoginGroup", Theme.SpaceM);
        loginGroup.Sized(height: 40);
        var login = Widgets.Button(loginGroup.Owner, "Login", Localization.StringForKey("ui.login"), color: Theme.AccentMuted).Sized(width: 170, height: 40);
        var signup = Widgets.Button(loginGroup.Owner, "Signup", Localization.StringForKey("ui.signup")).Sized(width: 170, height: 40);

        var logout = Widgets.Button(column.Owner, "Logout", Localization.StringForKey("ui.logout")).Sized(height: 40);
        var teacher = Widgets.Toggle(column.Owner, "IsTeacher", Localization.StringForKey("ui.teacher")).Sized(height: 36);
        // Shown once a confirmed account is known; an unconfirmed one keeps it as it was.
        teacher.Owner.SetActive(false);

        var info = Widgets.Label(column.Owner, "AccountInfo", "", Theme.FontBody, color: Theme.TextMuted).Sized(height: 66);
        info.VerticalAlign = VerticalAlign.Top;

        // The texts follow a change of language made in the settings.
        LocalizedLabels.Follow(email.Placeholder!, "ui.email");
        LocalizedLabels.Follow(pass.Placeholder!, "ui.password");
        // The teacher toggle was switched off above, so its label is found only because the search
        // includes inactive objects. The "!" would let a missing label through to Follow as null.
        foreach (var (button, key) in new[] { (login.Owner, "ui.login"), (signup.Owner, "ui.signup"), (logout.Owner, "ui.logout"), (teacher.Owner, "ui.teacher") })
            LocalizedLabels.Follow(button.GetComponentInChildren<Label>(includeInactive: true)!, key);
        var account = column.Owner.AddComponent<UIAccount>(a =>
        {
            a.CheckMark = check.Owner;
            a.Spinner = spinner.Owner;
            a.Email = email;
            a.Pass = pass;
            a.IsTeacher = teacher;
            a.ButtonLogin = login.Owner;
            a.ButtonLogout = logout.Owner;
            a.ButtonSignup = signup.Owner;
            a.AccountInfo = info;
        });
        // Connected only now because the handlers are methods of the UIAccount instance, which
        // itself needs the finished buttons and fields.
        login.OnClick.Add(account.ButtonClick_Login);
        signup.OnClick.Add(account.ButtonClick_Signup);
        logout.OnClick.Add(account.ButtonClick_Logout);
        // Enter in the password field logs in, as in any login form.
        pass.OnSubmit.Add(_ => account.ButtonClick_Login());
        // The caller needs the component for its Email field, which takes the focus when the
        // overlay opens.
        return account;
    }
}
