namespace StudioLurvo.Tools;

/// <summary>An element behaviour of a dialog box: handed its payload when the box is built and when it is clicked.</summary>
public interface IDialogButton
{
    void OnInit(DialogBox_DataElement? datas);

    void OnClick(DialogBox_DataElement? datas);
}
