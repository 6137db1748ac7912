-- Arrives with the demo patch only: proof on screen that the update installed new scripts.
PatchNote = "这段文字随补丁而来 / this text came with the demo patch"
return PatchNote
