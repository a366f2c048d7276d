/*
 * Builds and runs a popup that lists blocked names and lets the player add or lift a block. Create
 * makes a fixed pool of rows, links each remove button through Wire, then connects the panel's own
 * buttons. Open shows the popup and calls Refresh, which requests the list and pours the names
 * into the pool. Block and a row's Remove send their requests and, on success, call Refresh
 * instead of editing rows themselves, so names reach the rows in one place.
 */
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Shell;
using Tamberlyn.Game.UI;

namespace Tamberlyn.Game.Social;

/// <summary>One blocked name with its button to lift the block.</summary>
public sealed class ChatBlockItem : Component
{
    public Label? UserNameText;
    public Button? RemoveButton;

    /// <summary>
    /// The label is the only place the row keeps its name, and Remove reads it back from there, so
    /// the text must stay the bare name without decoration or colour tags.
    /// </summary>
    public void SetValue(string value)
    {
        if (UserNameText != null) UserNameText.Text = value;
        SceneObject.SetActive(true);
    }

    /// <summary>
    /// Call once per row, after RemoveButton is assigned; with a null button nothing is linked.
    /// </summary>
    internal void Wire()
    {
        RemoveButton?.OnClick.AddListener(Remove);
    }

    private void Remove()
    {
        string name = UserNameText?.Text ?? "";
        if (name.Length == 0 || RemoveButton == null) return;
        // Disabled until the answer arrives, so a second tap cannot send the same removal twice.
        RemoveButton.Interactable = false;
        SocialLinks.Net?.RequestChatBlockRemove(name, result =>
        {
            RemoveButton.Interactable = true;
            switch (result)
            {
                case EChatBlockResult.Success:
                    SocialLinks.AlertKey("ChatBlockRemoveSuccess");
                    ChatBlockManager.Instance?.Refresh();
                    break;
                case EChatBlockResult.Already:
                    SocialLinks.AlertKey("ChatBlockRemoveAlready");
                    break;
            }
        }, null);
    }
}

/// <summary>
/// The block list over the chat: block a player by name, lift a block from a row. The server keeps the list; every
/// list answer replaces the local copy the chat filters with, and the rows show as many names as they are.
/// </summary>
public sealed class ChatBlockManager : SocialPanel<ChatBlockManager>
{
    public const string PanelName = "ChatBlockPanel";
    public const int RowCount = 8;

    public TextInput? UserNameTextInput;
    public Button? BlockButton;
    public Button? OpenButton;
    private readonly List<ChatBlockItem> chatBlockItems = new();

    public IReadOnlyList<ChatBlockItem> Rows => chatBlockItems;

    public static ChatBlockManager Create(SceneObject parent, SceneObject? openButtonParent)
    {
        const float w = 460, h = 560;
        var (root, box, close) = SocialUi.Popup(parent, PanelName, w, h, Localization.Get("ChatBlockTitle"));
        var input = SocialUi.Input(box, "UserNameTextInput", new RectF(20, 64, w - 160, 44), Localization.Get("ChatBlockNameHint"), 16);
        var block = Ui.Button(box, "BlockButton", new RectF(w - 130, 64, 110, 44), Localization.Get("ChatBlockButton"), ShellUi.CloseColor);
        var list = Ui.List(box, "ChatBlockList", new RectF(20, 120, w - 40, h - 140), new System.Numerics.Vector2(w - 52, 46));
        var manager = root.AddComponent<ChatBlockManager>();
        for (int i = 0; i < RowCount; i++)
        {
            var row = SocialUi.Row(list.Content!.SceneObject, "ChatBlockItem" + i, w - 52, 46);
            var item = row.AddComponent<ChatBlockItem>();
            item.UserNameText = SocialUi.Plain(row, "UserNameText", new RectF(12, 0, w - 200, 46));
            item.RemoveButton = Ui.Button(row, "RemoveButton", new RectF(w - 172, 6, 110, 34), Localization.Get("ChatUnblock"));
            item.Wire();
            manager.chatBlockItems.Add(item);
        }
        manager.UserNameTextInput = input;
        manager.BlockButton = block;
        // The open button is optional and sits 180 from the parent's right edge: in a parent 560
        // wide it starts at 380, ends at 500 and leaves 60 free. The parent needs a RectTransform.
        if (openButtonParent != null)
            manager.OpenButton = Ui.Button(openButtonParent, "ChatBlockOpenButton", new RectF(openButtonParent.GetComponent<RectTransform>()!.SizeDelta.X - 180, 14, 120, 40), Localization.Get("ChatBlockOpen"),
                // Grey beside the tabs, whose chosen one is the blue.
                Color.FromBytes(70, 76, 96));
        manager.BindPanel(root, close);
        manager.OpenButton?.OnClick.AddListener(manager.Open);
        block.OnClick.AddListener(manager.Block);
        return manager;
    }

    public void Open()
    {
        ShowPopup(true);
        // The popup is already visible here; the rows keep their earlier content until the list
        // answer refills them.
        Refresh();
    }

    public void Refresh() =>
        SocialLinks.Net?.RequestChatBlockList(null, answer =>
        {
            // An answer that is not a list of names falls back to a copy of the local block list,
            // and without a database to an empty list, so Fill gets a list in every case.
            var names = answer as List<string> ?? SocialLinks.Db?.ChatBlockedUser.ToList() ?? new List<string>();
            SocialUi.Fill(chatBlockItems, names, (row, name) => row.SetValue(name));
        }, null);

    /// <summary>The block button: the own name and an empty one are refused here; the server answers the rest.</summary>
    public void Block()
    {
        if (BlockButton == null) return;
        BlockButton.Interactable = false;
        string name = UserNameTextInput?.Text ?? "";
        // The comparison is exact, including case: for a player named Ann, "Ann" stops here while
        // "ann" goes to the server.
        if (name.Length == 0 || name == SocialLinks.Db?.UserData.UserName)
        {
            SocialLinks.AlertKey(name.Length == 0 ? "UserNameEmpty" : "ChatBlockSame");
            BlockButton.Interactable = true;
            return;
        }
        SocialLinks.Net?.RequestChatBlockAdd(name, result =>
        {
            BlockButton.Interactable = true;
            switch (result)
            {
                case EChatBlockResult.Success:
                    // Only success clears the input; after any other result the typed name stays,
                    // ready to be corrected.
                    if (UserNameTextInput != null) UserNameTextInput.Text = "";
                    SocialLinks.AlertKey("ChatBlockSuccess");
                    Refresh();
                    break;
                case EChatBlockResult.Already: SocialLinks.AlertKey("ChatBlockAlready"); break;
                case EChatBlockResult.NotFound: SocialLinks.AlertKey("ChatBlockNotFound"); break;
                case EChatBlockResult.Max: SocialLinks.AlertKey("ChatBlockMax"); break;
            }
        }, null);
    }
}
