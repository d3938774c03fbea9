-- Entry module of the event editor's tool mode (`--tool event-editor --data DIR`): opens the editor
-- scene of the city map kept in the data folder.
if not CS.Ostrel.Tools.EventEdit.EventEditorToolMode.OpenEditor() then
  CS.Ostrel.Util.OstrelLogger.LogError("EventEditorEntry: the event editor did not open", false)
end
