-- One number that changes whenever any record changes, whoever changes it (the server's seeding or another
-- program): a server keeps its encoded answers as long as the number it read with them still stands.
CREATE TABLE store_revision (
    id INTEGER PRIMARY KEY CHECK (id = 1),
    revision INTEGER NOT NULL);
INSERT INTO store_revision (id, revision) VALUES (1, 1);
CREATE TRIGGER organ_insert_revision AFTER INSERT ON organ BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER organ_update_revision AFTER UPDATE ON organ BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER organ_delete_revision AFTER DELETE ON organ BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER organ_group_insert_revision AFTER INSERT ON organ_group BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER organ_group_update_revision AFTER UPDATE ON organ_group BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER organ_group_delete_revision AFTER DELETE ON organ_group BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER project_insert_revision AFTER INSERT ON project BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER project_update_revision AFTER UPDATE ON project BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER project_delete_revision AFTER DELETE ON project BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER bridge_insert_revision AFTER INSERT ON bridge BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER bridge_update_revision AFTER UPDATE ON bridge BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER bridge_delete_revision AFTER DELETE ON bridge BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER bridge_unit_insert_revision AFTER INSERT ON bridge_unit BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER bridge_unit_update_revision AFTER UPDATE ON bridge_unit BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER bridge_unit_delete_revision AFTER DELETE ON bridge_unit BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER inspection_unit_insert_revision AFTER INSERT ON inspection_unit BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER inspection_unit_update_revision AFTER UPDATE ON inspection_unit BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER inspection_unit_delete_revision AFTER DELETE ON inspection_unit BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER inspection_insert_revision AFTER INSERT ON inspection BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER inspection_update_revision AFTER UPDATE ON inspection BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER inspection_delete_revision AFTER DELETE ON inspection BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_insert_revision AFTER INSERT ON tunnel BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_update_revision AFTER UPDATE ON tunnel BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_delete_revision AFTER DELETE ON tunnel BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_summary_insert_revision AFTER INSERT ON tunnel_summary BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_summary_update_revision AFTER UPDATE ON tunnel_summary BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_summary_delete_revision AFTER DELETE ON tunnel_summary BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_progress_insert_revision AFTER INSERT ON tunnel_progress BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_progress_update_revision AFTER UPDATE ON tunnel_progress BEGIN UPDATE store_revision SET revision = revision + 1; END;
CREATE TRIGGER tunnel_progress_delete_revision AFTER DELETE ON tunnel_progress BEGIN UPDATE store_revision SET revision = revision + 1; END;
